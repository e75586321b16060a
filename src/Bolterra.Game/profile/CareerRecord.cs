using System.Globalization;

namespace Bolterra.Profile;

/// <summary>One fight of the career's recent list: how it ended and by how much (the winner's health left, 0 to 1).</summary>
public readonly record struct CareerFight(GameMode Mode, bool Won, int Stage, float Margin);

/// <summary>The player's career over every fight fought to the end: what was played and won, earned, fired and hit,
/// and the last fights. Kept in the save document under "Career", after the profile's other keys; a document without it
/// (an older save) starts an empty career.</summary>
public sealed class CareerRecord
{
    public const string CareerKey = "Career";
    /// <summary>How many fights the recent list keeps.</summary>
    public const int RecentCount = 20;
    /// <summary>The place of a tournament won outright.</summary>
    public const int Champion = 1;

    readonly Dictionary<string, int> _robots = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _weapons = new(StringComparer.Ordinal);
    readonly List<CareerFight> _recent = new();

    public int DuelsPlayed { get; private set; }
    public int DuelsWon { get; private set; }
    public int TournamentsPlayed { get; private set; }
    public int TournamentsWon { get; private set; }
    /// <summary>The best place reached in a tournament (1 for a won final); 0 before the first tournament.</summary>
    public int BestPlace { get; private set; }
    public int CoinsEarned { get; private set; }
    public int StarsEarned { get; private set; }
    public int Shots { get; private set; }
    public int Hits { get; private set; }
    /// <summary>Fights per robot uid and per weapon uid.</summary>
    public IReadOnlyDictionary<string, int> Robots => _robots;
    public IReadOnlyDictionary<string, int> Weapons => _weapons;
    /// <summary>The last fights, oldest first, at most <see cref="RecentCount"/>.</summary>
    public IReadOnlyList<CareerFight> Recent => _recent;

    public int Fights
    {
        get
        {
            int n = 0;
            foreach (var c in _robots.Values) n = Add(n, c);
            return n;
        }
    }

    public bool IsEmpty => Fights == 0 && TournamentsPlayed == 0 && CoinsEarned == 0 && StarsEarned == 0;

    /// <summary>Hits per bullet fired over all fights; 0 before the first shot.</summary>
    public float Accuracy => Shots > 0 ? Math.Min(1f, (float)Hits / Shots) : 0f;

    /// <summary>The robot of the most fights (ties: the one first used), or none.</summary>
    public string? FavouriteRobot => Favourite(_robots);
    public string? FavouriteWeapon => Favourite(_weapons);

    static string? Favourite(Dictionary<string, int> counts)
    {
        string? best = null;
        int most = 0;
        foreach (var (uid, n) in counts)
            if (n > most) { best = uid; most = n; }
        return best;
    }

    /// <summary>One fight fought to the end, duel or tournament stage.</summary>
    public void RecordFight(FightReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        if (report.Mode == GameMode.Duel)
        {
            DuelsPlayed = Add(DuelsPlayed, 1);
            if (report.Won) DuelsWon = Add(DuelsWon, 1);
        }
        Shots = Add(Shots, report.Self.Shots);
        Hits = Add(Hits, report.Self.Hits);
        Count(_robots, report.Self.RobotUid);
        Count(_weapons, report.Self.WeaponUid);
        var winner = report.Won ? report.Self : report.Opponent;
        float margin = winner.MaxHealth > 0f ? Math.Clamp(winner.EndHealth / winner.MaxHealth, 0f, 1f) : 0f;
        _recent.Add(new CareerFight(report.Mode, report.Won, report.Stage, margin));
        if (_recent.Count > RecentCount) _recent.RemoveRange(0, _recent.Count - RecentCount);
    }

    /// <summary>A tournament ended at the given place: the stage label of the lost fight, or 1 for a won final.</summary>
    public void RecordTournament(int place)
    {
        if (place < Champion) throw new ArgumentOutOfRangeException(nameof(place), place, "A place is 1 or more.");
        TournamentsPlayed = Add(TournamentsPlayed, 1);
        if (place == Champion) TournamentsWon = Add(TournamentsWon, 1);
        if (BestPlace == 0 || place < BestPlace) BestPlace = place;
    }

    /// <summary>A payment of fight rewards.</summary>
    public void RecordEarnings(int stars, int coins)
    {
        StarsEarned = Add(StarsEarned, Math.Max(0, stars));
        CoinsEarned = Add(CoinsEarned, Math.Max(0, coins));
    }

    static void Count(Dictionary<string, int> counts, string uid)
    {
        if (string.IsNullOrEmpty(uid)) return;
        counts[uid] = Add(counts.TryGetValue(uid, out var n) ? n : 0, 1);
    }

    // A counter that would pass the 32-bit range stays at its end.
    static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    void Clear()
    {
        DuelsPlayed = DuelsWon = TournamentsPlayed = TournamentsWon = BestPlace = CoinsEarned = StarsEarned = Shots = Hits = 0;
        _robots.Clear();
        _weapons.Clear();
        _recent.Clear();
    }

    /// <summary>Writes the career into the save document under its key (added last, after the profile's keys). An empty
    /// career writes nothing, so a player who has not finished a fight keeps the file exactly as it was.</summary>
    public void FillData(Dictionary<string, object?> data)
    {
        if (IsEmpty) return;
        var recent = new List<object?>(_recent.Count);
        foreach (var f in _recent)
            recent.Add(new Dictionary<string, object?>
            {
                ["Mode"] = f.Mode.ToString(),
                ["Won"] = f.Won,
                ["Stage"] = f.Stage,
                ["Margin"] = Math.Round((double)f.Margin, 3),
            });
        data[CareerKey] = new Dictionary<string, object?>
        {
            ["DuelsPlayed"] = DuelsPlayed,
            ["DuelsWon"] = DuelsWon,
            ["TournamentsPlayed"] = TournamentsPlayed,
            ["TournamentsWon"] = TournamentsWon,
            ["BestPlace"] = BestPlace,
            ["CoinsEarned"] = CoinsEarned,
            ["StarsEarned"] = StarsEarned,
            ["Shots"] = Shots,
            ["Hits"] = Hits,
            ["Robots"] = new Dictionary<string, object?>(_robots.Select(kv => new KeyValuePair<string, object?>(kv.Key, kv.Value))),
            ["Weapons"] = new Dictionary<string, object?>(_weapons.Select(kv => new KeyValuePair<string, object?>(kv.Key, kv.Value))),
            ["Recent"] = recent,
        };
    }

    /// <summary>Reads the career from the document. No "Career" key: nothing changes. A record that cannot be read in
    /// full is not half-read: the career starts empty and the problem is reported, so the storage keeps the file aside.
    /// Nothing else of the profile depends on it.</summary>
    public void Update(Dictionary<string, object?> data, ICollection<string>? problems)
    {
        if (!data.TryGetValue(CareerKey, out var value)) return;
        var read = new CareerRecord();
        string? fault = read.TryRead(value);
        if (fault == null)
        {
            CopyFrom(read);
            return;
        }
        Clear();
        string text = $"\"{CareerKey}\" {fault}; the career starts empty";
        Bolterra.Engine.Platform.Log.Warning("Save: " + text);
        problems?.Add(text);
    }

    void CopyFrom(CareerRecord other)
    {
        Clear();
        DuelsPlayed = other.DuelsPlayed; DuelsWon = other.DuelsWon;
        TournamentsPlayed = other.TournamentsPlayed; TournamentsWon = other.TournamentsWon; BestPlace = other.BestPlace;
        CoinsEarned = other.CoinsEarned; StarsEarned = other.StarsEarned; Shots = other.Shots; Hits = other.Hits;
        foreach (var kv in other._robots) _robots[kv.Key] = kv.Value;
        foreach (var kv in other._weapons) _weapons[kv.Key] = kv.Value;
        _recent.AddRange(other._recent);
    }

    /// <summary>Fills this (empty) record from the saved value; answers what is wrong with it, or null.</summary>
    string? TryRead(object? value)
    {
        if (value is not Dictionary<string, object?> map) return $"is {Describe(value)}, not an object";
        string? fault = null;
        int Count(string key)
        {
            if (fault != null) return 0;
            if (!map.TryGetValue(key, out var v)) return 0; // a counter added later starts at 0
            if (v is long n && n >= 0 && n <= int.MaxValue) return (int)n;
            fault = $"\"{key}\" is {Describe(v)}, not a count";
            return 0;
        }
        DuelsPlayed = Count("DuelsPlayed");
        DuelsWon = Count("DuelsWon");
        TournamentsPlayed = Count("TournamentsPlayed");
        TournamentsWon = Count("TournamentsWon");
        BestPlace = Count("BestPlace");
        CoinsEarned = Count("CoinsEarned");
        StarsEarned = Count("StarsEarned");
        Shots = Count("Shots");
        Hits = Count("Hits");
        if (fault != null) return fault;
        if (DuelsWon > DuelsPlayed) return "holds more duels won than played";
        if (TournamentsWon > TournamentsPlayed) return "holds more tournaments won than played";
        if (Hits > Shots) return "holds more hits than shots";
        fault = ReadCounts(map, "Robots", _robots) ?? ReadCounts(map, "Weapons", _weapons);
        if (fault != null) return fault;
        if (!map.TryGetValue("Recent", out var recentValue)) return null;
        if (recentValue is not List<object?> list) return $"\"Recent\" is {Describe(recentValue)}, not an array";
        foreach (var item in list)
        {
            if (item is not Dictionary<string, object?> f
                || !f.TryGetValue("Mode", out var mode) || mode is not string modeText
                || !Enum.TryParse<GameMode>(modeText, ignoreCase: false, out var gameMode) || !Enum.IsDefined(gameMode)
                || !f.TryGetValue("Won", out var won) || won is not bool wonFlag
                || !f.TryGetValue("Stage", out var stage) || stage is not long stageValue || stageValue < 0 || stageValue > int.MaxValue
                || !f.TryGetValue("Margin", out var margin) || ToDouble(margin) is not double m || !(m >= 0 && m <= 1))
                return $"\"Recent\" holds {Describe(item)} that is not a fight";
            _recent.Add(new CareerFight(gameMode, wonFlag, (int)stageValue, (float)m));
        }
        if (_recent.Count > RecentCount) _recent.RemoveRange(0, _recent.Count - RecentCount);
        return null;
    }

    static double? ToDouble(object? v) => v switch { long l => l, double d => d, _ => null };

    static string? ReadCounts(Dictionary<string, object?> map, string key, Dictionary<string, int> into)
    {
        if (!map.TryGetValue(key, out var v)) return null;
        if (v is not Dictionary<string, object?> counts) return $"\"{key}\" is {Describe(v)}, not an object";
        foreach (var (uid, n) in counts)
        {
            if (n is not long c || c < 0 || c > int.MaxValue)
                return $"\"{key}\".\"{uid}\" is {Describe(n)}, not a count";
            into[uid] = (int)c;
        }
        return null;
    }

    static string Describe(object? value) => value switch
    {
        long n => "the number " + n.ToString(CultureInfo.InvariantCulture),
        double d => "the number " + d.ToString(CultureInfo.InvariantCulture),
        _ => Inventory.Describe(value),
    };
}
