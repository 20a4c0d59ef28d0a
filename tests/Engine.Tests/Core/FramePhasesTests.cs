/*
 * Steps components with empty callbacks and reads the tables that the runtime's Phases object
 * fills. While ByType is off both tables stay empty; once it is on, TypeCalls sums calls per
 * component type over instances and callbacks, and SystemTicks gains named entries.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Core;

/// <summary>The per-type timing of update callbacks counts what ran, and only while it is switched on.</summary>
public class FramePhasesTests
{
    private sealed class EveryFrame : Component { protected override void OnUpdate() { } }
    private sealed class EveryStepAndFrame : Component
    {
        protected override void OnUpdate() { }
        protected override void OnFixedUpdate() { }
    }

    [Fact]
    public void Calls_are_counted_per_component_type_while_on_and_not_at_all_while_off()
    {
        using var host = new HeadlessHost();
        new GameObject("A").AddComponent<EveryFrame>();
        new GameObject("B").AddComponent<EveryFrame>();
        new GameObject("C").AddComponent<EveryStepAndFrame>();
        var phases = host.Runtime.Phases;
        host.Step(5);
        Assert.Empty(phases.TypeCalls);
        Assert.Empty(phases.SystemTicks);

        phases.ByType = true;
        // The number of fixed steps in ten default frames depends on the clock, so it is measured
        // as a difference rather than assumed.
        long fixedBefore = host.Runtime.Clock.FixedStepCount;
        host.Step(10);
        long fixedSteps = host.Runtime.Clock.FixedStepCount - fixedBefore;
        // Two components of this type times ten frames gives 20.
        Assert.Equal(20, phases.TypeCalls[typeof(EveryFrame)]);
        Assert.Equal(10 + fixedSteps, phases.TypeCalls[typeof(EveryStepAndFrame)]);
        Assert.Contains("tweens", phases.SystemTicks.Keys);
        Assert.Contains("timed calls and routines", phases.SystemTicks.Keys);

        phases.Reset();
        phases.ByType = false;
        host.Step(3);
        Assert.Empty(phases.TypeCalls);
    }
}
