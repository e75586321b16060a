/*
 * Starts other programs for the tests and collects their exit code and output. Start builds the
 * process and wraps it in a Running, whose Wait blocks for the end and gives a Result; Run does
 * both in one call. RepositoryRoot walks up from the test's output folder, and XServer keeps an
 * Xvfb alive until it is disposed. Each child's output pipes are read while it runs, so a full
 * pipe cannot stall it.
 */
using System.Diagnostics;

namespace Bolterra.Desktop.Tests;

/// <summary>Runs a program to its end within a time limit, with exactly the environment given.</summary>
static class ChildProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string Output => Stdout + Stderr;
    }

    public static Result Run(string file, IEnumerable<string> args, IDictionary<string, string?>? environment = null,
        bool cleanEnvironment = false, TimeSpan? timeout = null, string? workingDirectory = null) =>
        Start(file, args, environment, cleanEnvironment, workingDirectory).Wait(timeout);

    /// <summary>A program started and not yet waited for.</summary>
    public sealed class Running
    {
        readonly Process _p;
        readonly Task<string> _stdout, _stderr;
        readonly string _what;

        internal Running(Process p, string what)
        {
            _p = p;
            _what = what;
            // Both reads start before anyone waits: a child that fills one pipe would otherwise
            // block on its write and never exit.
            _stdout = p.StandardOutput.ReadToEndAsync();
            _stderr = p.StandardError.ReadToEndAsync();
        }

        public bool HasExited => _p.HasExited;

        /// <summary>
        /// Disposes the process on the way out, so call it once and read HasExited only before it.
        /// No timeout means two minutes.
        /// </summary>
        public Result Wait(TimeSpan? timeout = null)
        {
            using (_p)
            {
                if (!_p.WaitForExit(timeout ?? TimeSpan.FromMinutes(2)))
                {
                    // The whole tree is killed because a surviving grandchild could hold the pipes
                    // open, and the reads below finish only when they close.
                    _p.Kill(entireProcessTree: true);
                    _p.WaitForExit();
                    throw new TimeoutException($"{_what} did not end in time:\n{_stdout.Result}{_stderr.Result}");
                }
                _p.WaitForExit();
                return new Result(_p.ExitCode, _stdout.Result, _stderr.Result);
            }
        }
    }

    public static Running Start(string file, IEnumerable<string> args, IDictionary<string, string?>? environment = null,
        bool cleanEnvironment = false, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        // Clearing comes first, so the given variables land on an empty environment. A null value
        // removes a variable the child would otherwise inherit.
        if (cleanEnvironment) psi.Environment.Clear();
        if (environment != null)
            foreach (var (k, v) in environment)
            {
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
            }
        return new Running(Process.Start(psi)!, $"{file} {string.Join(' ', psi.ArgumentList)}");
    }

    /// <summary>The repository's root, found from the test's output folder.</summary>
    public static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Bolterra.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("no Bolterra.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>A private virtual X server on a display number it picks itself.</summary>
    public sealed class XServer : IDisposable
    {
        readonly Process _process;
        public string Display { get; }

        public XServer(params string[] extraArgs)
        {
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // With -displayfd 1, Xvfb picks a free display and writes its number to standard
            // output.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }.Concat(extraArgs))
                psi.ArgumentList.Add(a);
            _process = Process.Start(psi)!;
            // The empty handler only drains standard error, so that Xvfb cannot block on a full
            // pipe.
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginErrorReadLine();
            var line = _process.StandardOutput.ReadLineAsync();
            // Refuses a timeout, an output closed without a line, and a line that is no number. A
            // line "12" becomes the display ":12".
            if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { } n || !int.TryParse(n, out _))
            {
                // A constructor that throws gives the caller nothing to dispose, so the process is
                // ended here.
                Dispose();
                throw new InvalidOperationException("Xvfb did not start");
            }
            Display = ":" + line.Result.Trim();
        }

        public void Dispose()
        {
            if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); }
            _process.Dispose();
        }
    }
}
