/*
 * Checks that a system can be created by GetSystem in the middle of a frame, here from a
 * behaviour's Update with another system asking for it in OnAfterUpdate, without upsetting the
 * slots being run.
 */
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Tests.Core;

public class EngineSystemTests
{
    sealed class LateSystem : EngineSystem
    {
        public int UiSlots;
        protected internal override void OnUiEvents() => UiSlots++;
    }

    sealed class FirstUser : Behaviour
    {
        public LateSystem? System;
        protected internal override void Update() => System ??= EngineHost.RequireCurrent().GetSystem<LateSystem>();
    }

    sealed class EarlySystem : EngineSystem
    {
        protected internal override void OnAfterUpdate() => Host.GetSystem<LateSystem>();
    }

    [Fact]
    public void A_system_first_used_inside_a_slot_joins_from_the_next_slot_without_breaking_the_frame()
    {
        using var w = new TestWorld();
        w.Host.GetSystem<EarlySystem>();
        var user = new SceneObject("u").AddComponent<FirstUser>();
        w.Host.Step();
        w.Host.Step();
        Assert.NotNull(user.System);
        // Two frames give one call: the system is created during the first frame's Update and gets
        // its UI slot only in the second.
        Assert.Equal(1, user.System!.UiSlots);
    }
}
