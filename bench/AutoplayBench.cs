/*
 * Plays the game through AutoplayRun and turns its per-day rows into report text, one class for
 * time and one for memory. Both fix the seed at 1 and leave the restart check off, so their runs
 * are set up alike but for the day count and the profiling switch. Each Run plays all its days
 * before it returns a finished list, so a caller sees no line until the play is over. Failed
 * checks are added as a last line and don't stop the figures from being printed.
 */
using System.Globalization;
using Zorvik.Autoplay;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>
/// Whole in-game days played by the autoplay bot headless: the first day (the tutorial, the store
/// bought) and the days after it (default 4 in all; the later ones run on fully compiled code), each
/// with where its wall time went.
/// </summary>
public sealed class AutoplayDayBench : IReport
{
    public string Name => "autoplay-day";
    public string Description => "whole in-game days played by the bot headless (1/60 s frames); target <= 2 s wall for 432 s of game time; args: [days] [--profile]";

    public IEnumerable<string> Run(string[] args)
    {
        bool profile = args.Contains("--profile");
        // The flag is taken out first so that the day count can stand on either side of it: "6
        // --profile" and "--profile 6" both give 6 days. Text that isn't a whole number makes
        // int.Parse throw.
        var rest = args.Where(a => a != "--profile").ToArray();
        int days = rest.Length > 0 ? int.Parse(rest[0], CultureInfo.InvariantCulture) : 4;
        var result = new AutoplayRun(new RunOptions { Days = days, Seed = 1, RestartCheck = false, Profile = profile }).Run();
        var lines = new List<string>();
        if (profile) lines.Add("(--profile: every update call is timed, which slows the run itself; compare the shares, not the totals)");
        for (int i = 0; i < result.Days.Count; i++)
        {
            var d = result.Days[i];
            double game = d.GameSeconds, wall = d.WallSeconds;
            // What the four measured parts leave over, in milliseconds, while the wall time is in
            // seconds. A day of 2 s wall with 500, 100, 300 and 100 ms measured leaves 1000 ms,
            // printed as 1.00 s.
            double other = wall * 1000 - d.PhysicsMs - d.UiMs - d.NavigationMs - d.BotMs;
            // The first day played in a process also compiles the code it runs (and plays the tutorial).
            string kind = i == 0 ? " [warm-up: the tutorial, and the code compiled as it first runs]" : " [steady]";
            // NaN stands for a day without a CPU reading, and the phrase is then left out.
            // Otherwise the figure is scaled to 432 s of game time: 3 s of CPU over 864 s of play
            // prints as 1.50.
            string cpu = double.IsNaN(d.ThreadCpuSeconds) ? "" : string.Create(CultureInfo.InvariantCulture, $"; the playing thread's CPU {d.ThreadCpuSeconds * 432 / game:0.00} s per 432 s");
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"day {d.Day}{kind}: {game:0} s of game time in {wall:0.00} s wall ({game / wall:0}x real time, {wall * 432 / game:0.00} s per 432 s; target <= 2 s{cpu}), {d.Customers} customers"));
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"  physics {d.PhysicsMs / 1000:0.00} s, UI input and layout {d.UiMs / 1000:0.00} s, navigation {d.NavigationMs / 1000:0.00} s, the bot {d.BotMs / 1000:0.00} s, game logic and the rest {other / 1000:0.00} s"));
            if (profile) lines.AddRange(ProfileLines(d));
        }
        if (result.Days.Count > 1)
        {
            // The first day is left out because its time includes compiling, which would hide the
            // steady speed. The Count check above makes sure that at least one day remains.
            var steady = result.Days.Skip(1).ToList();
            // Dividing the sums weighs each day by its length. Days of 1 s over 432 s and 3 s over
            // 864 s give 4 * 432 / 1296 = 1.33 s, where averaging the two rates would give 1.25 s.
            double per432 = steady.Sum(d => d.WallSeconds) * 432 / steady.Sum(d => d.GameSeconds);
            // One day with NaN makes the whole sum NaN, and the line below then drops the CPU part
            // rather than give a figure for only some of the days.
            double cpu432 = steady.Sum(d => d.ThreadCpuSeconds) * 432 / steady.Sum(d => d.GameSeconds);
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"steady days {steady[0].Day}-{steady[^1].Day}: {per432:0.00} s wall per 432 s of game time (worst {steady.Max(d => d.WallSeconds * 432 / d.GameSeconds):0.00} s; target <= 2 s){(double.IsNaN(cpu432) ? "" : $", the playing thread's CPU {cpu432:0.00} s")}"));
        }
        if (!result.Passed) lines.Add("checks failed: " + string.Join("; ", result.Failures));
        return lines;
    }

    /// <summary>
    /// An iterator, so its text is built while AddRange in Run walks it; Run calls it only when
    /// profiling was asked for.
    /// </summary>
    private static IEnumerable<string> ProfileLines(DayRow d)
    {
        yield return "  updates by component type and the runtime's systems (ms): " + string.Join(", ",
            d.Profile.Take(16).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Name} {p.Ms:0}")));
        yield return string.Create(CultureInfo.InvariantCulture, $"  allocated {d.AllocatedMb:0} MB on the playing thread, {d.Gen0Collections} gen-0 collections");
        // Ends the day's block when there are no physics figures or no step was run, so the
        // averages below never divide by zero steps.
        if (d.Physics is not { Steps: > 0 } ps) yield break;
        yield return string.Create(CultureInfo.InvariantCulture,
            $"  physics, {ps.Steps} steps of the dynamics, {ps.LeftOut} more left out with nothing awake (ms): placing colliders {ps.StageMs(PhysicsStats.Stage.PlaceColliders):0}, preparing bodies {ps.StageMs(PhysicsStats.Stage.PrepareBodies):0}, dynamics {ps.StageMs(PhysicsStats.Stage.Dynamics):0}, writing back {ps.StageMs(PhysicsStats.Stage.WriteBack):0}, triggers {ps.StageMs(PhysicsStats.Stage.Triggers):0}");
        // Last is filtered out of the enum's values, so WorldMs is never asked for it.
        yield return "  dynamics stages (ms): " + string.Join(", ", Enum.GetValues<Jitter2.World.Timings>().Where(t => t != Jitter2.World.Timings.Last)
            .Select(t => string.Create(CultureInfo.InvariantCulture, $"{t} {ps.WorldMs(t):0}")));
        // The casts keep the fraction: 7 awake bodies over 2 steps average 3.5, not 3.
        yield return string.Create(CultureInfo.InvariantCulture,
            $"  per step on average: {(double)ps.Bodies / ps.Steps:0} bodies, {(double)ps.AwakeBodies / ps.Steps:0.0} awake, {(double)ps.AwakeShapes / ps.Steps:0.0} awake shapes, {(double)ps.Contacts / ps.Steps:0.0} contacts, {(double)ps.Pairs / ps.Steps:0} near pairs in {(double)ps.PairSlots / ps.Steps:0} slots");
    }
}

/// <summary>Resident memory over a long run of the bot: after day 10 and after the last day (default 30).</summary>
public sealed class AutoplayMemoryBench : IReport
{
    public string Name => "autoplay-memory";
    public string Description => "resident memory after 30 played days (target <= 400 MB, <= 10 % growth from day 10); args: [days]";

    public IEnumerable<string> Run(string[] args)
    {
        int days = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        var result = new AutoplayRun(new RunOptions { Days = days, Seed = 1, RestartCheck = false }).Run();
        var lines = result.Days.Select(d => string.Create(CultureInfo.InvariantCulture,
            $"day {d.Day}: resident {d.ResidentMb:0} MB, managed {d.ManagedMb:0.0} MB, {d.SceneObjects} scene objects")).ToList();
        // Growth needs the tenth day as its base, so a shorter run prints only the daily rows.
        // With exactly 10 days both ends are the same row and the growth is 0 %.
        if (result.Days.Count >= 10)
        {
            var ten = result.Days[9];
            var last = result.Days[^1];
            // Growth is relative to the tenth day: from 300 MB to 324 MB is 8.0 %.
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"after day {last.Day}: {last.ResidentMb:0} MB resident (target <= 400 MB); from day {ten.Day}: {(last.ResidentMb - ten.ResidentMb) / ten.ResidentMb * 100:0.0} % (target <= 10 %)"));
        }
        if (!result.Passed) lines.Add("checks failed: " + string.Join("; ", result.Failures.Take(5)));
        return lines;
    }
}
