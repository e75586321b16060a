namespace Bolterra.Bench;

/// <summary>CPU time this process has run, from the kernel's per-thread accounts (Linux). Unlike wall time it hardly
/// moves with the machine's load, so it shows the work a change saves when other jobs share the cores.</summary>
static class CpuTime
{
    /// <summary>Nanoseconds on a CPU so far: the main thread's and all threads' together; (-1, -1) where unknown.</summary>
    public static (long Main, long All) Read()
    {
        try
        {
            long main = -1, all = 0;
            int pid = Environment.ProcessId;
            foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
            {
                long ns;
                try { ns = long.Parse(File.ReadAllText(Path.Combine(dir, "schedstat")).Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture); }
                catch (IOException) { continue; } // the thread ended meanwhile
                all += ns;
                if (Path.GetFileName(dir) == pid.ToString(System.Globalization.CultureInfo.InvariantCulture)) main = ns;
            }
            return main < 0 ? (-1, -1) : (main, all);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return (-1, -1); }
    }
}
