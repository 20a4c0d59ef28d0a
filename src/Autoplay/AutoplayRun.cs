using System.Diagnostics;
using System.Globalization;
using Zorvik.Engine;

namespace Zorvik.Autoplay;

public sealed class RunOptions
{
    public int Days { get; init; } = 3;
    public int Seed { get; init; } = 1;
    public bool Chaos { get; init; }
    /// <summary>The data folder the game plays in (kept); a fresh temporary one when null (removed).</summary>
    public string? DataDir { get; init; }
    /// <summary>Where the report table goes; none when null.</summary>
    public string? ReportPath { get; init; }
    /// <summary>Save and restart check at the end of every day.</summary>
    public bool RestartCheck { get; init; } = true;
    /// <summary>Keep advertisement breaks on (they stop game time; the bot sits them out).</summary>
    public bool Ads { get; init; }
    /// <summary>
    /// After the first day, the store level is raised to this (through the game's tester control, not
    /// the bot) so a short run reaches what later levels open: the cashier, the doctor room and its
    /// upgrades. 0 leaves the levels to the play.
    /// </summary>
    public int HeadStartLevel { get; init; }
    /// <summary>
    /// A folder that receives, each time the store is busier than ever before in the run (more people
    /// inside, then more scene objects), a copy of the data folder saved at that moment, with a note
    /// (busiest.txt) of who was inside; none when null.
    /// </summary>
    public string? KeepBusiestSave { get; init; }
    /// <summary>Also time every component type's updates, the runtime's own systems and the physics stages (benchmarks).</summary>
    public bool Profile { get; init; }
    /// <summary>Progress lines as the run goes.</summary>
    public Action<string>? Progress { get; init; }
}

/// <summary>One closed day as the report shows it.</summary>
public sealed record DayRow(int Day, int Customers, double Revenue, double Spending, double Tax, int Level, int StockOnShelves,
    int Boxes, int LiveCharacters, int SceneObjects, int TimedCalls, double ManagedMb, double WallSeconds, double GameSeconds)
{
    /// <summary>Products on the shelves when the store opened (-1: it did not open).</summary>
    public int StockAtOpening { get; init; } = -1;
    /// <summary>The player's energy at the end of the day.</summary>
    public int Energy { get; init; }
    /// <summary>Resident memory of the process at the end of the day.</summary>
    public double ResidentMb { get; init; }
    /// <summary>Wall milliseconds of the day spent in the physics simulation, the UI's input and layout, navigation, and the bot's own decisions.</summary>
    public double PhysicsMs { get; init; }
    public double UiMs { get; init; }
    public double NavigationMs { get; init; }
    public double BotMs { get; init; }
    /// <summary>Managed memory the playing thread allocated during the day (MB), and the garbage collections of the youngest generation.</summary>
    public double AllocatedMb { get; init; }
    public int Gen0Collections { get; init; }
    /// <summary>CPU seconds the playing thread used for the day (NaN where the system does not tell).</summary>
    public double ThreadCpuSeconds { get; init; } = double.NaN;
    /// <summary>Times the cashier was hired during the day.</summary>
    public int CashierHires { get; init; }
    /// <summary>The doctor room's level at the end of the day (0: no doctor).</summary>
    public int DoctorLevel { get; init; }
    /// <summary>Prices the bot set above the market price during the day.</summary>
    public int AboveMarket { get; init; }
    /// <summary>With <see cref="RunOptions.Profile"/>: wall milliseconds per component type ("type Name") and per runtime system, largest first.</summary>
    public IReadOnlyList<(string Name, double Ms)> Profile { get; init; } = Array.Empty<(string, double)>();
    /// <summary>With <see cref="RunOptions.Profile"/>: the day's physics steps (null when the simulation is not the usual one).</summary>
    public PhysicsStats? Physics { get; init; }
}

public sealed class RunResult
{
    public List<DayRow> Days { get; } = new();
    public List<string> Failures { get; } = new();
    public bool Passed => Failures.Count == 0;
    public string Table => AutoplayRun.Table(Days);
}

/// <summary>
/// Plays days of the booted game headless with the <see cref="Bot"/> as fast as the machine allows,
/// frames of 1/60 s, and checks after every day: the ledger to the cent, no caught exception and no
/// error line, nobody alive longer than ten minutes of game time, an empty queue after closing, scene
/// objects and timed calls that do not grow beyond what the store's growth explains, and that a save
/// and restart brings the same world back.
/// </summary>
public sealed class AutoplayRun
{
    public const float Frame = 1f / 60f;
    /// <summary>A character alive longer than this (game seconds) is stuck somewhere.</summary>
    public const double OldestCharacter = 600;
    /// <summary>Game seconds a day may take at most (432 s open, the morning and the last shoppers).</summary>
    public const float LongestDay = 1500f;

    private readonly RunOptions _o;
    private readonly List<string> _errorLines = new();
    private readonly Dictionary<CustomerAI, double> _born = new();
    private int _cashierHires;

    public AutoplayRun(RunOptions options) { _o = options; }

    private void Say(string s) => _o.Progress?.Invoke(s);

    public RunResult Run()
    {
        var result = new RunResult();
        bool ownFolder = _o.DataDir == null;
        string folder = _o.DataDir ?? Path.Combine(Path.GetTempPath(), "zorvik-autoplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (!_o.Ads) File.WriteAllText(Path.Combine(folder, LocalRemoteConfig.FileName), "{ \"allow_ads\": false }");
        HeadlessHost? host = null;
        Ledger? ledger = null;
        try
        {
            int restarts = 0;
            Bot bot = null!;
            void StartGame()
            {
                // The game's own randomness is seeded too, so a run with the same seed plays the same.
                int seed = _o.Seed + 1000 * restarts;
                host = new HeadlessHost(folder, rethrowErrors: false, arguments: new[] { "--seed", seed.ToString(CultureInfo.InvariantCulture) });
                host.Runtime.Log.LineWritten += OnLine;
                host.Runtime.Phases.Enabled = true;
                host.Runtime.Phases.ByType = _o.Profile;
                ZorvikGame.Boot(host.Runtime);
                bot = new Bot(host.Runtime, new BotOptions { Seed = seed, Chaos = _o.Chaos });
                if (_o.Progress != null) bot.DoingChanged += d => Say($"  day {SaveData.Instance.dayCounter} {DayTimer.FormatTime(DayTimer.instance?.timeValue ?? 0)}: {d}");
                ledger = new Ledger(host.Runtime);
                // The account opens once the store is up (the restore has put the cash back).
                host.RunUntil(() => UIManager.Instance is { } u && !u.loadingPanel.ActiveInHierarchy, 30f);
            }
            StartGame();
            var rt = host!.Runtime;
            ledger!.Begin(UIManager.Instance!.balanceNum);
            var chaosRandom = new Random(_o.Seed * 7919 + 13);
            int prevObjects = -1, prevCalls = -1, prevGrowth = 0;
            int firstDay = SaveData.Instance.dayCounter;
            for (int day = firstDay; day < firstDay + _o.Days; day++)
            {
                var wall = Stopwatch.StartNew();
                double cpuStart = ThreadClock.Seconds();
                long allocStart = GC.GetAllocatedBytesForCurrentThread();
                int gen0Start = GC.CollectionCount(0);
                double gameStart = rt.Clock.Time;
                rt.Phases.Reset();
                (rt.Physics.Simulation as JitterSimulation)?.Stats.Reset();
                long navStart = NavTicks(rt), botTicks = 0;
                int raisedBefore = bot.PricesAboveMarket, raisedEarlier = 0;
                bot.StopAfterDayNumber = day;
                long frames = 0, cap = (long)(LongestDay / Frame) + (day == firstDay ? 60 * 600 : 0);
                // The careless player quits at a random moment of the day and starts the game again on the same folder.
                long quitAt = _o.Chaos ? chaosRandom.Next(600, 24000) : -1;
                var faults = new List<string>();
                int stockAtOpening = -1;
                while (!bot.AtDayEnd && !bot.Finished && frames++ < cap)
                {
                    if (stockAtOpening < 0 && SuperMarketManager.Instance?.signBoard?.isObjectOpened == true)
                        stockAtOpening = Compartments(SuperMarketManager.Instance).Sum(c => c.remainingItemsNum);
                    long b0 = Stopwatch.GetTimestamp();
                    bot.BeforeFrame();
                    botTicks += Stopwatch.GetTimestamp() - b0;
                    host!.Step(Frame);
                    // Ages are watched every five seconds (a walk over the whole scene): against ten minutes, close enough.
                    if (frames % 300 == 0) WatchCharacters(rt, day, result);
                    if (frames % 60 == 0 && _o.KeepBusiestSave != null) KeepIfBusiest(rt, folder, day);
                    if (frames == quitAt && rt.Prefs.GetInt(DataStrings._TasksSession) == 1)
                    {
                        var before = UIManager.Instance!;
                        float cash = before.balanceNum, revenue = before.dailyRevenues, spending = before.dailySpending;
                        Say($"  day {day}: quitting and starting again (chaos)");
                        bot.Detach();
                        (raisedEarlier, raisedBefore) = (raisedEarlier + bot.PricesAboveMarket - raisedBefore, 0);
                        ledger!.Dispose();
                        host.Runtime.Log.LineWritten -= OnLine;
                        host.Dispose();
                        restarts++;
                        _born.Clear();
                        StartGame();
                        rt = host.Runtime;
                        navStart = NavTicks(rt);
                        var after = UIManager.Instance!;
                        if (Math.Abs(after.balanceNum - cash) >= 0.0095) faults.Add($"quitting and starting again changed the cash from {cash:0.00} to {after.balanceNum:0.00}");
                        if (Math.Abs(after.dailyRevenues - revenue) >= 0.0095 || Math.Abs(after.dailySpending - spending) >= 0.0095)
                            faults.Add($"quitting and starting again changed the day's revenue {revenue:0.00} / spending {spending:0.00} to {after.dailyRevenues:0.00} / {after.dailySpending:0.00}");
                        ledger!.Resume(after.balanceNum, after.dailyRevenues, after.dailySpending,
                            UIManager.Others(after.balanceNum, SaveData.Instance.yesterdayBalance, after.dailyRevenues, after.dailySpending));
                        bot.StopAfterDayNumber = day;
                    }
                }
                if (bot.Stuck != null) faults.Add("the bot got stuck: " + bot.Stuck);
                else if (!bot.AtDayEnd) faults.Add($"the day did not end within {LongestDay} s of game time (bot: {bot.Doing}); {QueueState()}");
                var ui = UIManager.Instance!;
                var ai = AIManager.Instance!;
                if (bot.AtDayEnd)
                {
                    faults.AddRange(ledger!.Check(ui.balanceNum, ui.dailyRevenues, ui.dailySpending, ui.others));
                    if (ai.customersAtCounter.Count > 0 || ai.totalCustomersAtCounter > 0)
                        faults.Add($"the checkout queue is not empty after closing ({ai.customersAtCounter.Count} at the counter, {ai.totalCustomersAtCounter} counted)");
                }
                foreach (var e in rt.Errors) faults.Add("the engine caught: " + e.Message);
                rt.Errors.Clear();
                lock (_errorLines) { faults.AddRange(_errorLines.Select(l => "error line: " + l)); _errorLines.Clear(); }

                int objects = CountObjects(rt);
                int calls = rt.Scheduler.PendingCalls + rt.Scheduler.RunningRoutines + rt.Tweens.Count;
                var market = SuperMarketManager.Instance!;
                int growth = market.all_furniture.Count + market.boxes_List.Count + market.storeSectionNum * 10;
                // Each furniture piece, box or section brings its own objects and calls; beyond those, nothing may pile up.
                if (prevObjects >= 0 && objects > prevObjects + 400 + 150 * Math.Max(0, growth - prevGrowth))
                    faults.Add($"scene objects grew from {prevObjects} to {objects} with the store grown by {growth - prevGrowth}");
                if (prevCalls >= 0 && calls > prevCalls + 60 + 10 * Math.Max(0, growth - prevGrowth))
                    faults.Add($"timed calls and routines grew from {prevCalls} to {calls}");
                (prevObjects, prevCalls, prevGrowth) = (objects, calls, growth);

                var row = new DayRow(day, ui.totalCustomers, ui.dailyRevenues, ui.dailySpending, ui.tax, StoreManager.Instance!.storeLevelNum,
                    Compartments(market).Sum(c => c.remainingItemsNum), market.boxes_List.Count(b => !b.IsDestroyed && b.ActiveSelf),
                    rt.FindAll<CustomerAI>().Count, objects, calls, GC.GetTotalMemory(false) / (1024.0 * 1024.0),
                    wall.Elapsed.TotalSeconds, rt.Clock.Time - gameStart)
                {
                    StockAtOpening = stockAtOpening,
                    Energy = ui.energyNum,
                    ResidentMb = Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0),
                    PhysicsMs = FramePhases.Ms(rt.Phases.PhysicsTicks), UiMs = FramePhases.Ms(rt.Phases.UiTicks),
                    NavigationMs = FramePhases.Ms(NavTicks(rt) - navStart), BotMs = FramePhases.Ms(botTicks),
                    ThreadCpuSeconds = ThreadClock.Seconds() - cpuStart,
                    AllocatedMb = (GC.GetAllocatedBytesForCurrentThread() - allocStart) / (1024.0 * 1024.0),
                    Gen0Collections = GC.CollectionCount(0) - gen0Start,
                    CashierHires = Interlocked.Exchange(ref _cashierHires, 0),
                    DoctorLevel = market.isDocterHired ? SaveData.Instance.doctorUpgradeLevelNum : 0,
                    AboveMarket = raisedEarlier + bot.PricesAboveMarket - raisedBefore,
                    Profile = _o.Profile ? ProfileOf(rt) : Array.Empty<(string, double)>(),
                    Physics = _o.Profile ? (rt.Physics.Simulation as JitterSimulation)?.Stats is { } ps ? Copy(ps) : null : null,
                };
                result.Days.Add(row);

                if (_o.RestartCheck && bot.AtDayEnd) faults.AddRange(RestartCheck(host!, folder));
                foreach (var f in faults) result.Failures.Add($"day {day}: {f}");
                Say(string.Create(CultureInfo.InvariantCulture, $"day {day} closed: {row.Customers} customers, revenue {row.Revenue:0.00}, cash {ui.balanceNum:0.00}, level {row.Level}, {row.WallSeconds:0.0} s wall{(faults.Count > 0 ? ", " + faults.Count + " faults" : "")}"));
                if (!bot.AtDayEnd) break;
                if (day == firstDay && _o.HeadStartLevel > 0)
                {
                    var store = StoreManager.Instance!;
                    while (store.storeLevelNum < _o.HeadStartLevel) store.UpgradeStoreLevel();
                    Say($"head start: store level {store.storeLevelNum}");
                }
                // The next day's account opens before the tax is paid: the tax is the next day's first payment.
                ledger!.Begin(ui.balanceNum);
            }
            bot.Detach();
        }
        catch (Exception e)
        {
            result.Failures.Add("the run stopped on an error: " + e);
        }
        finally
        {
            ledger?.Dispose();
            host?.Dispose();
            if (ownFolder) { try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
        }
        if (_o.ReportPath != null) WriteReport(_o.ReportPath, result);
        return result;
    }

    private static List<(string Name, double Ms)> ProfileOf(GameRuntime rt) =>
        rt.Phases.TypeTicks.Select(kv => (string.Create(CultureInfo.InvariantCulture, $"type {kv.Key.Name} ({rt.Phases.TypeCalls.GetValueOrDefault(kv.Key) / 1000.0:0}k calls)"), FramePhases.Ms(kv.Value)))
            .Concat(rt.Phases.SystemTicks.Select(kv => (kv.Key, FramePhases.Ms(kv.Value))))
            .OrderByDescending(x => x.Item2).ToList();

    private static PhysicsStats Copy(PhysicsStats s)
    {
        var c = new PhysicsStats();
        c.Add(s);
        return c;
    }

    /// <summary>The checkout queue as the game holds it, for a fault message.</summary>
    private static string QueueState()
    {
        var ai = AIManager.Instance;
        if (ai == null) return "no checkout";
        var points = ai.customersStandingPoints;
        string Point(CustomerAI c) => c.currentTarget == null ? "none" : Array.IndexOf(points, c.currentTarget).ToString(CultureInfo.InvariantCulture);
        return $"queue: step {ai.Step}, {ai.totalCustomersAtCounter} counted, [{string.Join("; ", ai.customersAtCounter.Select(c => $"{c.Name} at {c.Transform.Position} heading for point {Point(c)}, counter {c.isCheckoutCounterTriggered}, {c.ProductsOnCounter.Count}/{c.totalItemsPicked} laid"))}], items to scan {ai.totalItemsOfACustomer}, current {ai.currentCustomer?.Name ?? "none"}, point 0 at {(points.Length > 0 ? points[0].Transform.Position.ToString() : "-")}";
    }

    private static long NavTicks(GameRuntime rt) => NavSurface.For(rt) is { } s ? s.WorkTicks + s.Grid.SearchTicks : 0;

    private void OnLine(string line)
    {
        if (line.Contains("Cashier hired for ", StringComparison.Ordinal)) Interlocked.Increment(ref _cashierHires);
        if (!line.Contains("[ERROR]", StringComparison.Ordinal)) return;
        lock (_errorLines) _errorLines.Add(line);
    }

    private void WatchCharacters(GameRuntime rt, int day, RunResult result)
    {
        double now = rt.Clock.Time;
        var alive = rt.FindAll<CustomerAI>();
        foreach (var c in alive)
        {
            if (!_born.TryGetValue(c, out var born)) { _born[c] = now; continue; }
            if (now - born > OldestCharacter && born >= 0)
            {
                result.Failures.Add($"day {day}: {c.Name} has been alive {now - born:0} s of game time (at {c.Transform.Position})");
                _born[c] = -1; // told once
            }
        }
        foreach (var gone in _born.Keys.Where(c => c.IsDestroyed || !alive.Contains(c)).ToList()) _born.Remove(gone);
    }

    private (int People, int Objects) _busiest = (-1, -1);

    /// <summary>People in the store (shoppers, patients, walkers of a crowd) and scene objects, now.</summary>
    private static (int People, int Objects) Busyness(GameRuntime rt) =>
        (rt.FindAll<CustomerAI>().Count(c => c.GameObject.ActiveInHierarchy), CountObjects(rt));

    /// <summary>Saves the game and copies its folder aside when the store is busier than ever in this run.</summary>
    private void KeepIfBusiest(GameRuntime rt, string folder, int day)
    {
        var now = Busyness(rt);
        if (now.People < _busiest.People || (now.People == _busiest.People && now.Objects <= _busiest.Objects)) return;
        if (UIManager.Instance is not { } ui || ui.loadingPanel.ActiveInHierarchy || SuperMarketManager.Instance is not { } market) return;
        _busiest = now;
        rt.Pause(true);
        rt.Pause(false);
        string target = Path.GetFullPath(_o.KeepBusiestSave!);
        string fresh = target.TrimEnd(Path.DirectorySeparatorChar) + ".new";
        if (Directory.Exists(fresh)) Directory.Delete(fresh, true);
        CopyFolder(folder, fresh);
        File.WriteAllText(Path.Combine(fresh, "busiest.txt"), string.Create(CultureInfo.InvariantCulture,
            $"day={day} time={DayTimer.FormatTime(DayTimer.instance?.timeValue ?? 0)} people={now.People} objects={now.Objects} open={market.signBoard?.isObjectOpened == true} cashier={market.isCashierHired} doctor={(market.isDocterHired ? SaveData.Instance.doctorUpgradeLevelNum : 0)}\n"));
        // The last kept copy is replaced whole, never left half written.
        string old = target.TrimEnd(Path.DirectorySeparatorChar) + ".old";
        if (Directory.Exists(old)) Directory.Delete(old, true);
        if (Directory.Exists(target)) Directory.Move(target, old);
        Directory.Move(fresh, target);
        if (Directory.Exists(old)) Directory.Delete(old, true);
    }

    private static IEnumerable<Category> Compartments(SuperMarketManager market) =>
        market.all_furniture.Where(p => !p.IsDestroyed && p.ActiveSelf).SelectMany(p => p.GetComponentsInChildren<Category>())
            .Where(c => c.Name.StartsWith("Compartment", StringComparison.Ordinal));

    private static int CountObjects(GameRuntime rt)
    {
        int n = 0;
        void Walk(GameObject g) { n++; foreach (var ch in g.Transform.Children) Walk(ch.GameObject); }
        foreach (var r in rt.Roots.ToArray()) Walk(r);
        return n;
    }

    /// <summary>
    /// Saves the running game the way closing it does (application pause), starts a second game on a
    /// copy of the data folder and compares the two worlds; the running game plays on.
    /// </summary>
    private static List<string> RestartCheck(HeadlessHost host, string folder)
    {
        var rt = host.Runtime;
        rt.Pause(true);
        rt.Pause(false);
        var before = WorldPrint.Of(rt);
        string copy = Path.Combine(Path.GetTempPath(), "zorvik-autoplay-restart-" + Guid.NewGuid().ToString("N"));
        var faults = new List<string>();
        try
        {
            CopyFolder(folder, copy);
            using (var second = new HeadlessHost(copy, rethrowErrors: false))
            {
                ZorvikGame.Boot(second.Runtime);
                second.RunUntil(() => UIManager.Instance is { } u && !u.loadingPanel.ActiveInHierarchy, 30f);
                second.RunFor(1f);
                var after = WorldPrint.Of(second.Runtime);
                var diff = WorldPrint.Differences(before, after);
                if (diff.Count > 0) faults.Add("the restarted game differs: " + string.Join("; ", diff.Take(12)) + (diff.Count > 12 ? $"; and {diff.Count - 12} more" : ""));
                foreach (var e in second.Runtime.Errors) faults.Add("the restarted game caught: " + e.Message);
            }
        }
        finally
        {
            rt.MakeCurrent();
            try { Directory.Delete(copy, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return faults;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, f);
            if (rel.EndsWith(".lock", StringComparison.Ordinal) || rel.StartsWith("game.log", StringComparison.Ordinal)) continue;
            var dest = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }

    public static string Table(IEnumerable<DayRow> days)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("| day | customers | revenue | spending | tax | level | stock at opening | stock at closing | energy | boxes | live characters | scene objects | timed calls | managed MB | resident MB | wall s | cashier | doctor | above market |");
        sb.AppendLine("| ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (var d in days)
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {d.Day} | {d.Customers} | {d.Revenue:0.00} | {d.Spending:0.00} | {d.Tax:0.00} | {d.Level} | {d.StockAtOpening} | {d.StockOnShelves} | {d.Energy} | {d.Boxes} | {d.LiveCharacters} | {d.SceneObjects} | {d.TimedCalls} | {d.ManagedMb:0.0} | {d.ResidentMb:0} | {d.WallSeconds:0.0} | {d.CashierHires} | {d.DoctorLevel} | {d.AboveMarket} |"));
        return sb.ToString();
    }

    private static void WriteReport(string path, RunResult result)
    {
        var text = result.Table + Environment.NewLine + (result.Passed ? "Every check held." : "Failures:" + Environment.NewLine + string.Join(Environment.NewLine, result.Failures)) + Environment.NewLine;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var s = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        using (var w = new StreamWriter(s))
        {
            w.Write(text);
            w.Flush();
            s.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
