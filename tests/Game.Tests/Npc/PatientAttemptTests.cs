/*
 * Calls the AI manager's patient attempt directly, with the doctor, the open sign, the visitors
 * and the queue length set by hand, then compares the spawn list and counters with what they were.
 * A second test runs the clock to check the retry that follows when the queue is too long.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Npc;

/// <summary>The patient spawn attempt: only with a doctor, while open, one at a time, and not while the queue is long.</summary>
public class PatientAttemptTests
{
    /// <summary>
    /// Each refusal changes one condition of the allowed case, so it can have only that cause.
    /// Three and four queueing mark the two sides of the limit.
    /// </summary>
    public static TheoryData<string, bool, bool, int, int, bool> Cases => new()
    {
        { "everything allows it", true, true, 0, 0, true },
        { "no doctor", false, true, 0, 0, false },
        { "store closed", true, false, 0, 0, false },
        { "a patient is visiting", true, true, 1, 0, false },
        { "three queueing still allows it", true, true, 0, 3, true },
        { "four queueing", true, true, 0, 4, false },
    };

    [Theory, MemberData(nameof(Cases))]
    public void APatientComesOnlyWhenTheRulesAllow(string name, bool doctor, bool open, int visiting, int queueing, bool comes)
    {
        // The name only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = name;
        using var w = new ShopWorld();
        w.Ai.patientAITemplates = new[] { w.Ai.aiTemplates[0] }; // a stand-in character: patients are built elsewhere
        w.Market.isDocterHired = doctor;
        w.Sign.isObjectOpened = open;
        w.Ai.totalInstantiatedPatientAI = visiting;
        w.Ai.totalCustomersAtCounter = queueing;
        int count = w.Ai.totalInstantiatedAI;
        w.Ai.InstantiatePatientAI();
        Assert.Equal(comes ? 1 : 0, w.Ai.totalInstantiatedAIObjs.Count);
        Assert.Equal(count + (comes ? 1 : 0), w.Ai.totalInstantiatedAI);
        Assert.Equal(visiting + (comes ? 1 : 0), w.Ai.totalInstantiatedPatientAI);
        if (comes) Assert.Same(w.Ai.totalInstantiatedAIObjs[0], w.Ai.currentPatient);
    }

    [Fact]
    public void WithFourQueueingThePatientIsTriedOnceMoreFiveSecondsLater()
    {
        using var w = new ShopWorld();
        w.Ai.patientAITemplates = new[] { w.Ai.aiTemplates[0] };
        w.Market.isDocterHired = true;
        w.Sign.isObjectOpened = true;
        w.Ai.totalCustomersAtCounter = 4;
        w.Ai.InstantiatePatientAI();
        w.RunFor(4.9f);
        // The queue shortens only after 4.9 s, and 0.2 s more crosses the five-second mark, so the
        // patient comes from the timed retry.
        w.Ai.totalCustomersAtCounter = 1;
        Assert.Empty(w.Ai.totalInstantiatedAIObjs);
        w.RunFor(0.2f);
        Assert.Single(w.Ai.totalInstantiatedAIObjs);
        Assert.Equal(1, w.Ai.totalInstantiatedPatientAI);
    }
}
