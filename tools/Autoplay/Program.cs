using Zorvik;
using Zorvik.Autoplay;
using Zorvik.Engine;

var folder = Path.Combine(Path.GetTempPath(), "zorvik-auto-" + Guid.NewGuid().ToString("N"));
using var host = new HeadlessHost(folder, rethrowErrors: false);
ZorvikGame.Boot(host.Runtime);
var bot = new Bot(host.Runtime, new BotOptions { Seed = 1 });
bot.DoingChanged += d => Console.WriteLine($"[{host.Runtime.Clock.RealTime:0.0}] task {TutorialManager.instance?.currentTaskIndex} day {SaveData.Instance.dayCounter} {DayTimer.FormatTime(DayTimer.instance!.timeValue)} ${UIManager.Instance!.balanceNum}: {d}");
host.Runtime.Log.LineWritten += l => { if (l.Contains("[ERROR]") || l.Contains("[WARN]")) Console.WriteLine(l); };
int frames = int.Parse(args.Length > 0 ? args[0] : "60000");
for (int i = 0; i < frames && !bot.Finished; i++) { bot.BeforeFrame(); host.Step(); }
Console.WriteLine("stuck: " + bot.Stuck);
foreach (var e in host.Runtime.Errors) Console.WriteLine(e);
