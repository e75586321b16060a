/*
 * Turns a fight recording into bytes and back, and loads one from disk. Write lays the fields out
 * in a fixed order and ends with a sum over all of them; Read checks that sum and then takes the
 * fields in the same order, so a change to one needs the same change in the other. Load adds the
 * disk errors and a size limit before it hands the bytes to Read. Small helpers check each text,
 * count and float as it is read, and a refusal reaches the caller as a ReplayFileException.
 * Nothing is kept between calls.
 */
using System.Text;
using Bolterra;
using Bolterra.Engine.Ragdoll;

namespace GamePlay;

/// <summary>A replay file that cannot be played, with the reason in words a player can read.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string message) : base(message) { }
}

/// <summary>The replay file: a header (the game version, the seed, the arena and both fighters as they began), then
/// the commands tick by tick (the gap to the previous one as a variable-length number, a flag byte, the aim only when
/// there is one), the hash of every second, the second fighter's commands in the same form (none unless both fighters
/// were people), and a check sum of all of it.</summary>
public static class ReplayFile
{
    /// <summary>
    /// ReplayStore builds both its file names and its search pattern from this, so replays saved
    /// under another extension would be neither listed nor trimmed.
    /// </summary>
    public const string Extension = ".replay";
    /// <summary>
    /// Sixteen raw bytes without a length prefix, so Read can compare them before it parses
    /// anything.
    /// </summary>
    static readonly byte[] Magic = "BOLTERRA-REPLAY\n"u8.ToArray();
    // 2 added the second fighter's commands (fights between two people) after the hashes; 1 still reads.
    const ushort FormatVersion = 2;
    /// <summary>
    /// Shares the byte with the command's own flags, which therefore have only the lower seven
    /// bits: flags 0x01 with an aim are stored as 0x81, and ReadCommands strips the top bit again.
    /// </summary>
    const byte HasAim = 0x80;
    // Far beyond any real fight; a larger count is a damaged file, not a reason to allocate.
    const int MaxCommands = 10_000_000, MaxHashes = 1_000_000, MaxFighters = 8, MaxParts = 64, MaxText = 512;

    public static byte[] Write(FightRecording r)
    {
        ArgumentNullException.ThrowIfNull(r);
        using var ms = new MemoryStream();
        // Disposing the writer flushes it into the stream before the sum is taken; leaveOpen keeps
        // the stream usable for appending that sum.
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(r.GameVersion);
            w.Write(r.Seed);
            w.Write((byte)r.Mode);
            w.Write(r.LocationName);
            w.Write(r.Stars);
            w.Write(r.Stage);
            w.Write((byte)r.Fighters.Count);
            foreach (var f in r.Fighters)
            {
                w.Write(f.Uid);
                w.Write(f.Name);
                w.Write((byte)f.Type);
                w.Write(f.WeaponUid);
                w.Write(f.RobotUid);
                w.Write(f.Health);
                w.Write(f.Invulnerable);
                w.Write((byte)f.Parts.Count);
                foreach (var (part, health) in f.Parts)
                {
                    w.Write((byte)part);
                    w.Write(health);
                }
            }
            w.Write(r.EndTick);
            w.Write(r.Outcome);
            w.Write(r.LastTick);
            WriteCommands(w, r.Commands);
            w.Write(r.Hashes.Count);
            foreach (var h in r.Hashes) w.Write(h);
            WriteCommands(w, r.SecondCommands);
        }
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // the slice keeps unused bytes out of the sum.
        ulong sum = CheckSum(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        ms.Write(BitConverter.GetBytes(sum));
        return ms.ToArray();
    }

    /// <summary>Reads a replay; <paramref name="expectedVersion"/> (when given) must be the version that made it.</summary>
    public static FightRecording Read(ReadOnlySpan<byte> data, string? expectedVersion)
    {
        // Tested before the sum, so some other kind of file is called "not a replay" rather than
        // "damaged".
        if (data.Length < Magic.Length || !data[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFileException("This is not a Bolterra replay file.");
        // At least 16 + 2 + 8 = 26 bytes: the magic, the format number and the sum. The slices and
        // the first read below rely on it.
        if (data.Length < Magic.Length + 2 + 8) throw new ReplayFileException("The replay file is cut short.");
        var body = data[..^8];
        ulong stored = BitConverter.ToUInt64(data[^8..]);
        var copy = body.ToArray();
        using var ms = new MemoryStream(copy, writable: false);
        using var r = new BinaryReader(ms, Encoding.UTF8);
        try
        {
            ms.Position = Magic.Length;
            ushort format = r.ReadUInt16();
            // Comes before the format is judged, so a damaged format number is reported as damage
            // and not as an unknown format.
            if (CheckSum(copy) != stored) throw new ReplayFileException("The replay file is damaged or cut short (its check sum does not match).");
            if (format < 1 || format > FormatVersion) throw new ReplayFileException($"The replay file has format {format}; this game reads formats 1 to {FormatVersion}.");
            string version = Text(r);
            if (expectedVersion != null && version != expectedVersion)
                throw new ReplayFileException($"The replay was made by Bolterra {version}; this is {expectedVersion}, which cannot replay it.");
            int seed = r.ReadInt32();
            var mode = (GameMode)r.ReadByte();
            if (!Enum.IsDefined(mode)) throw new ReplayFileException($"The replay file names an unknown game mode {(int)mode}.");
            string location = Text(r);
            int stars = r.ReadInt32();
            int stage = r.ReadInt32();
            int fighters = Count(r.ReadByte(), MaxFighters, "fighters");
            var list = new List<FighterSetup>(fighters);
            for (int i = 0; i < fighters; i++)
            {
                // Declarators run from left to right, so the uid is read before the name, as Write
                // put them; swapping them would swap the values without an error.
                string uid = Text(r), name = Text(r);
                var type = (TypeOfPlayer)r.ReadByte();
                if (!Enum.IsDefined(type)) throw new ReplayFileException($"The replay file names an unknown kind of fighter {(int)type}.");
                string weapon = Text(r), robot = Text(r);
                float health = Finite(r.ReadSingle());
                bool invulnerable = r.ReadBoolean();
                int partCount = Count(r.ReadByte(), MaxParts, "body parts");
                var parts = new List<(BodyPartId, float)>(partCount);
                for (int p = 0; p < partCount; p++) parts.Add(((BodyPartId)r.ReadByte(), Finite(r.ReadSingle())));
                list.Add(new FighterSetup(uid, name, type, weapon, robot, health, invulnerable, parts));
            }
            var rec = new FightRecording
            {
                GameVersion = version, Seed = seed, Mode = mode, LocationName = location, Stars = stars, Stage = stage, Fighters = list,
            };
            rec.EndTick = r.ReadInt32();
            rec.Outcome = Text(r);
            rec.LastTick = r.ReadInt32();
            // Keeps the last tick the commands reach, raised below by the second fighter's, for
            // the check against LastTick.
            int tick = ReadCommands(r, rec.Commands);
            int hashes = Count(r.ReadInt32(), MaxHashes, "hashes");
            for (int i = 0; i < hashes; i++) rec.Hashes.Add(r.ReadUInt64());
            // Format 1 ends after the hashes, so there the second list stays empty, which only a
            // versus fight cannot do without.
            if (format >= 2) tick = Math.Max(tick, ReadCommands(r, rec.SecondCommands));
            else if (mode == GameMode.Versus)
                throw new ReplayFileException("The replay of this versus fight comes from an older format that kept only one side's commands: it cannot be played.");
            if (ms.Position != ms.Length) throw new ReplayFileException("The replay file has data after its end.");
            // Requires 0 <= EndTick <= LastTick and no command after LastTick: with LastTick 600,
            // a command at tick 601 is refused.
            if (rec.LastTick < 0 || rec.EndTick < 0 || rec.EndTick > rec.LastTick || tick > rec.LastTick)
                throw new ReplayFileException("The replay file's ticks do not add up.");
            return rec;
        }
        catch (EndOfStreamException) { throw new ReplayFileException("The replay file is cut short."); }
        catch (FormatException) { throw new ReplayFileException("The replay file is damaged (a malformed number or text)."); }
        catch (OverflowException) { throw new ReplayFileException("The replay file is damaged (a number out of range)."); }
    }

    /// <summary>Reads a replay file from disk; a missing or unreadable file is a <see cref="ReplayFileException"/> too.</summary>
    public static FightRecording Load(string path, string? expectedVersion)
    {
        byte[] data;
        try
        {
            // The ReplayFileExceptions thrown inside this try pass both catches, being neither
            // IOException nor UnauthorizedAccessException. The length is tested before the bytes
            // are read into memory.
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFileException($"There is no replay file {path}.");
            // A replay of a long fight is a few kilobytes: anything this big is not one.
            if (info.Length > 64L * 1024 * 1024) throw new ReplayFileException($"{path} is far too large for a replay file.");
            data = File.ReadAllBytes(path);
        }
        catch (IOException e) { throw new ReplayFileException($"The replay file {path} cannot be read: {e.Message}"); }
        catch (UnauthorizedAccessException e) { throw new ReplayFileException($"The replay file {path} cannot be read: {e.Message}"); }
        return Read(data, expectedVersion);
    }

    static void WriteCommands(BinaryWriter w, List<FightCommand> commands)
    {
        w.Write(commands.Count);
        int last = 0;
        foreach (var c in commands)
        {
            // Ticks 5, 12, 12 are stored as 5, 7, 0, and a gap below 128 takes one byte. The
            // commands must be in tick order, since ReadCommands refuses a negative gap.
            w.Write7BitEncodedInt(c.Tick - last);
            last = c.Tick;
            bool aim = c.Aim != 0f;
            // An aim of exactly zero is left out, and ReadCommands puts 0 back when the bit is
            // missing.
            w.Write((byte)(c.Flags | (aim ? HasAim : 0)));
            if (aim) w.Write(c.Aim);
        }
    }

    /// <summary>Reads one fighter's commands; the last tick they reach.</summary>
    static int ReadCommands(BinaryReader r, List<FightCommand> into)
    {
        int commands = Count(r.ReadInt32(), MaxCommands, "commands");
        int tick = 0;
        for (int i = 0; i < commands; i++)
        {
            int gap = r.Read7BitEncodedInt();
            if (gap < 0) throw new ReplayFileException("The replay file's commands are out of order.");
            // Without checked, a huge gap could wrap the tick to a negative number; the
            // OverflowException becomes a "damaged" message in Read.
            tick = checked(tick + gap);
            byte flags = r.ReadByte();
            float aim = (flags & HasAim) != 0 ? Finite(r.ReadSingle()) : 0f;
            into.Add(new FightCommand { Tick = tick, Aim = aim, Flags = (byte)(flags & ~HasAim) });
        }
        // Zero when there are no commands.
        return tick;
    }

    static string Text(BinaryReader r)
    {
        string s = r.ReadString();
        if (s.Length > MaxText) throw new ReplayFileException("The replay file is damaged (a text far too long).");
        return s;
    }

    /// <summary>
    /// Returns the number it checked, so it can wrap a read in place; counts stored as a byte
    /// cannot be negative, so for them only the maximum matters.
    /// </summary>
    static int Count(int n, int max, string what)
    {
        if (n < 0 || n > max) throw new ReplayFileException($"The replay file is damaged ({n} {what}).");
        return n;
    }

    /// <summary>
    /// NaN fails every ordered comparison and would slip through later range tests, so it is
    /// stopped here along with the infinities.
    /// </summary>
    static float Finite(float v) => float.IsFinite(v) ? v : throw new ReplayFileException("The replay file is damaged (a number that is not finite).");

    /// <summary>
    /// The 64-bit FNV-1a hash: each byte is XORed in, then the product wraps modulo 2^64. Changing
    /// it would make replays already saved read as damaged.
    /// </summary>
    internal static ulong CheckSum(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in bytes)
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return h;
    }
}
