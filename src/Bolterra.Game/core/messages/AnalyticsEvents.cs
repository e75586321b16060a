/*
 * Describes analytics events so that a consumer can read them through the base type alone: each
 * concrete constructor fills Data under string keys, and EventName supplies a constant name.
 */
using Dispatcher;

namespace Bolterra.Analytics;

/// <summary>An analytics event on the bus: a name and its parameters.</summary>
public abstract class BaseAnalyticsEvent : BaseMessage
{
    /// <summary>
    /// The reference is fixed but the contents are not; numbers are boxed, so an int must be read
    /// back as int.
    /// </summary>
    public Dictionary<string, object> Data { get; } = new();
    public abstract string EventName { get; }
}

public sealed class LevelStartedEvent : BaseAnalyticsEvent
{
    public LevelStartedEvent(int levelNum, int matchCount, string matchType)
    {
        Data["level"] = levelNum;
        Data["matchCount"] = matchCount;
        Data["matchType"] = matchType;
    }

    public override string EventName => "level_start";
}

public sealed class LevelFinishedEvent : BaseAnalyticsEvent
{
    /// <summary>
    /// Shares the keys level, matchCount and matchType with LevelStartedEvent.
    /// </summary>
    public LevelFinishedEvent(int level, string result, int time, int progress, int matchCount, string matchType)
    {
        Data["level"] = level;
        Data["result"] = result;
        Data["time"] = time;
        Data["progress"] = progress;
        Data["matchCount"] = matchCount;
        Data["matchType"] = matchType;
    }

    public override string EventName => "level_finish";
}
