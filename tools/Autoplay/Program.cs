/*
 * Turns the command line into RunOptions, performs one AutoplayRun and prints its table. The run
 * starts only after all arguments are read. The exit code carries the outcome to a calling script:
 * 0 when the run passed, 1 when it did not, 2 for an unknown option.
 */
using System.Globalization;
using Zorvik.Autoplay;

// dotnet run -c Release --project tools/Autoplay -- --days 30 --seed 1 --data-dir DIR [--report FILE] [--chaos] [--ads] [--no-restart-check] [--head-start-level N] [--keep-busiest-save DIR] [--quiet]
int days = 3, seed = 1, headStart = 0;
string? dataDir = null, report = null, busiest = null;
bool chaos = false, ads = false, restart = true, quiet = false;
for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop does not read it as an option: for "--days 30" it
    // returns "30" and the loop continues after it. An option at the end with no value throws.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--days": days = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--data-dir": dataDir = Path.GetFullPath(Next()); break;
        case "--report": report = Path.GetFullPath(Next()); break;
        case "--chaos": chaos = true; break;
        case "--ads": ads = true; break;
        case "--no-restart-check": restart = false; break;
        case "--quiet": quiet = true; break;
        case "--head-start-level": headStart = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--keep-busiest-save": busiest = Path.GetFullPath(Next()); break;
        default:
            Console.Error.WriteLine("Usage: Autoplay [--days N] [--seed N] [--data-dir DIR] [--report FILE] [--chaos] [--ads] [--no-restart-check] [--head-start-level N] [--keep-busiest-save DIR] [--quiet]");
            return 2;
    }
}
// An explicit --report wins. With only --data-dir the report goes into that folder, and with
// neither the path stays null.
report ??= dataDir != null ? Path.Combine(dataDir, "autoplay-report.md") : null;
var run = new AutoplayRun(new RunOptions
{
    Days = days, Seed = seed, DataDir = dataDir, ReportPath = report, Chaos = chaos, Ads = ads, RestartCheck = restart, HeadStartLevel = headStart, KeepBusiestSave = busiest,
    Progress = quiet ? null : Console.WriteLine,
});
var result = run.Run();
Console.WriteLine();
Console.Write(result.Table);
if (report != null) Console.WriteLine("Report written to " + report);
if (result.Passed) { Console.WriteLine("Every check held."); return 0; }
Console.WriteLine("FAILED:");
foreach (var f in result.Failures) Console.WriteLine("  " + f);
return 1;
