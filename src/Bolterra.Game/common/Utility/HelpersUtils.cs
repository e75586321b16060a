using System.Runtime.InteropServices;
using System.Text;

namespace Common.Utility;

public static class HelpersUtils
{
    /// <summary>Sorts the first <paramref name="length"/> items by the distance the selector gives, nearest first.</summary>
    public static void SortByDistance<T>(T[] hits, int length, Func<T, float> distance)
    {
        length = Math.Clamp(length, 0, hits.Length);
        Array.Sort(hits, 0, length, Comparer<T>.Create((a, b) => distance(a).CompareTo(distance(b))));
    }

    public static void SortByDistance<T>(List<T> hits, Func<T, float> distance) =>
        hits.Sort((a, b) => distance(a).CompareTo(distance(b)));

    /// <summary>Sorts the first <paramref name="length"/> ray-cast hits, nearest first.</summary>
    public static void SortHitsByDistance(Bolterra.Engine.Physics.RaycastHit[] hits, int length) => SortByDistance(hits, length, h => h.Distance);

    public static void SortHitsByDistance(List<Bolterra.Engine.Physics.RaycastHit> hits) => SortByDistance(hits, h => h.Distance);

    /// <summary>The first line of the bytes read as UTF-8 text.</summary>
    public static string GetText(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes ?? Array.Empty<byte>());
        int end = text.IndexOfAny(new[] { '\r', '\n' });
        return end < 0 ? text : text[..end];
    }

    /// <summary>"1h5sec": the hour, minute and second parts that are above zero; days are not shown.</summary>
    public static string FormatTime(TimeSpan timeSpan)
    {
        var sb = new StringBuilder();
        if (timeSpan.Hours > 0) sb.Append(timeSpan.Hours).Append('h');
        if (timeSpan.Minutes > 0) sb.Append(timeSpan.Minutes).Append('m');
        if (timeSpan.Seconds > 0) sb.Append(timeSpan.Seconds).Append("sec");
        return sb.ToString();
    }

    /// <summary>(coef − 1) × 100 rounded half to even, with "+" when above zero: 1.125 gives "+12%".</summary>
    public static string GetPercentText(float coef)
    {
        double delta = (double)(decimal)coef - 1.0;
        long percent = (long)Math.Round(delta * 100.0, MidpointRounding.ToEven);
        return (delta > 0 ? "+" : "") + percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    public static string GetPlatform() => RuntimeInformation.OSDescription;
}
