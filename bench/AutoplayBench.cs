using System.Globalization;
using Zorvik.Autoplay;

namespace Zorvik.Bench;

/// <summary>
/// Whole in-game days played by the autoplay bot headless: the first day (the tutorial, the store
/// bought) and the days after it (default 4 in all; the later ones run on fully compiled code), each
/// with where its wall time went.
/// </summary>
public sealed class AutoplayDayBench : IReport
{
    public string Name => "autoplay-day";
    public string Description => "whole in-game days played by the bot headless (1/60 s frames); target <= 2 s wall for 432 s of game time; args: [days]";

    public IEnumerable<string> Run(string[] args)
    {
        int days = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 4;
        var result = new AutoplayRun(new RunOptions { Days = days, Seed = 1, RestartCheck = false }).Run();
        var lines = new List<string>();
        foreach (var d in result.Days)
        {
            double game = d.GameSeconds, wall = d.WallSeconds;
            double rest = wall * 1000 - d.PhysicsMs - d.UiMs - d.NavigationMs - d.BotMs;
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"day {d.Day}: {game:0} s of game time in {wall:0.00} s wall ({game / wall:0}x real time, {wall * 432 / game:0.00} s per 432 s; target <= 2 s), {d.Customers} customers"));
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"  physics {d.PhysicsMs / 1000:0.00} s, UI input and layout {d.UiMs / 1000:0.00} s, navigation {d.NavigationMs / 1000:0.00} s, the bot {d.BotMs / 1000:0.00} s, game logic and the rest {rest / 1000:0.00} s"));
        }
        if (!result.Passed) lines.Add("checks failed: " + string.Join("; ", result.Failures));
        return lines;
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
        if (result.Days.Count >= 10)
        {
            var ten = result.Days[9];
            var last = result.Days[^1];
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"after day {last.Day}: {last.ResidentMb:0} MB resident (target <= 400 MB); from day {ten.Day}: {(last.ResidentMb - ten.ResidentMb) / ten.ResidentMb * 100:0.0} % (target <= 10 %)"));
        }
        if (!result.Passed) lines.Add("checks failed: " + string.Join("; ", result.Failures.Take(5)));
        return lines;
    }
}
