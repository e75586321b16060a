/*
 * Advances one side of a fight by a frame: it updates the session, submits a command when allowed,
 * and simulates each tick whose inputs from both sides are there.
 */
using Bolterra.Versus;

namespace Bolterra.Network.Tests;

/// <summary>Runs one side's fight loop the way the game does each frame: read the network, make a command, simulate.</summary>
sealed class VersusDriver(LockstepSession session, ToyFight fight)
{
    public const int CommandSize = 2;
    public const int HashEvery = 60;
    public readonly List<(int Tick, ulong Hash)> Hashes = new();

    public LockstepSession Session => session;
    public ToyFight Fight => fight;

    public void Frame(double now, int maxTicks, int ticksPerFrame = 1)
    {
        session.Update(now);
        Span<byte> command = stackalloc byte[CommandSize];
        for (int i = 0; i < ticksPerFrame && fight.Tick < maxTicks; i++)
        {
            if (session.CanSubmitLocal(fight.Tick))
            {
                // Uses the session's count of local ticks, since commands are submitted ahead of
                // the simulation.
                ToyFight.CommandFor(session.IsHost, session.LocalTicks, command);
                session.SubmitLocal(command);
            }
            if (!session.TryGetInputs(fight.Tick, out var local, out var remote)) break;
            // Both sides must pass the host's command first; ToyFight mixes the two differently,
            // so a swap would change the hash.
            if (session.IsHost) fight.Step(local, remote);
            else fight.Step(remote, local);
            if (fight.Tick % HashEvery == 0)
            {
                ulong hash = fight.Hash();
                Hashes.Add((fight.Tick, hash));
                session.SubmitHash(fight.Tick, hash);
            }
        }
    }
}
