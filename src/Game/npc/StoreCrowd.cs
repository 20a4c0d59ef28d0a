using System.Globalization;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// People who only walk: each goes from one shelf's picking spot or queue point to another and on
/// again on arrival, with navigation, avoidance and the walk animation, but never buys. For measuring
/// a busy store ("--crowd N") beside the same store empty; they share the floor with real shoppers.
/// </summary>
public sealed class StoreCrowd : Component
{
    /// <summary>How many people walk.</summary>
    public int count = 9;
    /// <summary>Seeds the choice of where each goes next, so runs repeat.</summary>
    public int seed = 9;

    private readonly List<NavAgent> _people = new();
    private readonly List<Vector3> _targets = new();
    private Random _rng = new(9);

    public IReadOnlyList<NavAgent> People => _people;

    /// <summary>Reads "--crowd N" from the command line; null when it is absent or not a count.</summary>
    public static int? Requested(IReadOnlyList<string> args)
    {
        int i = args.ToList().IndexOf("--crowd");
        if (i < 0 || i + 1 >= args.Count) return null;
        return int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? Math.Clamp(n, 0, 64) : null;
    }

    protected override void OnStarted()
    {
        _rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var look = CharacterLooks.Variety(i + 60);
            var person = CharacterBuilder.Person("Walker " + i.ToString(CultureInfo.InvariantCulture), look, Runtime);
            // In rows across the front of the shop floor, a metre apart.
            person.Transform.Position = new Vector3(-4 + i % 9, 0, 1.5f - i / 9);
            var agent = person.AddComponent<NavAgent>();
            agent.Radius = StoreNavigation.AgentRadius;
            agent.Speed = CharacterLooks.WalkSpeed;
            person.GetComponent<AnimationController>()?.SetBool(CustomerAI.Walk, true);
            _people.Add(agent);
        }
        Runtime.Log.Info($"CROWD {_people.Count} people walking the store");
    }

    protected override void OnUpdate()
    {
        if (_targets.Count == 0 && !FindTargets()) return;
        foreach (var a in _people)
            if (!a.PathPending && (a.PathStatus != NavPathStatus.Complete || a.RemainingDistance < 0.4f))
                a.SetDestination(_targets[_rng.Next(_targets.Count)]);
    }

    private bool FindTargets()
    {
        var market = SuperMarketManager.Instance;
        if (market != null && market.shelfsAITargets.Count == 0) market.DetailsOfMarket();
        if (market != null) foreach (var t in market.shelfsAITargets) _targets.Add(t.Transform.Position);
        if (AIManager.Instance is { } ai) foreach (var p in ai.customersStandingPoints) _targets.Add(p.Transform.Position);
        return _targets.Count > 0;
    }
}
