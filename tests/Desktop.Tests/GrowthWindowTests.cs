/*
 * Drives the running game through its window with clicks, key presses and mouse moves, and judges
 * it by its named widgets, log lines, pictures and exit code. Each test stages a save in a folder
 * of its own, starts the game on it, quits through the pause menu and deletes the folder. The game
 * runs beside the test, so nearly every input is followed by a wait for the widget, text, log line
 * or frames that show it took effect; the next input relies on that state. The purchase test also
 * reads the save back after the game has exited.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Desktop;

/// <summary>The Manage screen in the real window: buy a licence and a store growth at the computer, and see the new part of the store.</summary>
[Collection(GameWindow.Collection)]
public class GrowthWindowTests
{
    /// <summary>
    /// Lies under the test output, not in a test's data folder, so the pictures outlive the cleanup
    /// in the finally blocks.
    /// </summary>
    private static readonly string Keep = Path.Combine(AppContext.BaseDirectory, "window-shots", nameof(GrowthWindowTests));

    [SkippableFact]
    public void A_player_buys_a_licence_and_a_store_growth_on_the_Manage_screen()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        // A fresh GUID per run keeps a save left by an earlier or parallel run from being picked
        // up.
        var data = Path.Combine(Path.GetTempPath(), "zorvik-growwin-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The starting cash matters to the end of the test: 900 less the two purchases must
            // leave the 250 checked in the save.
            StagedStore.Write(data, s => { s.storeLevel = 3; s.TotalCash = 900; });
            // Declared inside the try, so the window is disposed before the finally block deletes
            // the folder it works in.
            using var w = StagedStore.StartAtComputer(data);

            StagedStore.WalkUpAndUseComputer(w);
            w.WaitForWidget("computerAppPanel/TabManage", interactable: true);
            w.ClickWidget("TabManage");
            w.WaitForWidget("License 02/Buy License 02", interactable: true);
            Screenshot(w, "licences");

            w.ClickWidget("License 02/Buy License 02");
            w.WaitForWidget("License 02/priceOfLicenseText", where: t => t.Text == "Owned");
            w.WaitForWidget("License 02/_OwnedObj");
            var owned = Screenshot(w, "licence-owned");
            // The app's white page behind the cards is on screen.
            Assert.True(ScreenImage.Distance(owned.Mean(0.45, 0.5, 0.55, 0.52), (255, 255, 255)) < 60, "the licence cards are not on screen");

            w.ClickWidget("growthButton");
            w.WaitForWidget("Store Growth 02/Buy Store Growth 02", interactable: true);
            Screenshot(w, "growth");
            w.ClickWidget("Store Growth 02/Buy Store Growth 02");
            // The matched log line is kept because it carries the frame time of the opening, which
            // is printed below for the test log but not checked.
            var opened = w.WaitForLog("Section 1 opened: frame_ms=");
            w.WaitForWidget("Store Growth 02/sectionPriceText", where: t => t.Text == "Owned");
            Screenshot(w, "growth-owned");
            Console.WriteLine("Opening a section: " + opened.Trim());

            w.ClickWidget("servicesButton");
            w.WaitForWidget("ClearBoxesService/Use ClearBoxesService", interactable: true);
            Screenshot(w, "services");
            w.ClickWidget("TabBank");
            w.WaitForWidget("scrollBarBank", interactable: true);
            // The same staged level and cash give the same $60 that the truck offers in the other
            // test.
            w.WaitForWidget("FreeCash/FreeCashAmount", where: t => t.Text == "$60");
            Screenshot(w, "bank");
            w.ClickWidget("cashButton");
            w.WaitForWidget("cashButton/Selected");
            Screenshot(w, "bank-cash");

            w.ClickWidget("CloseComputer");
            w.WaitForWidgetGone("computerAppPanel");
            // Puts the pointer at a known place and lets frames pass before the relative move, so
            // that the turn is measured from there.
            w.MoveTo(640, 360);
            w.WaitFrames(3);
            w.MoveBy(260, 0); // turn right, toward the new section
            w.WaitFrames(10);
            Screenshot(w, "section-open");

            WindowTests.QuitThroughPauseMenu(w);
            // The save is read only after the process has ended, when nothing can still be writing
            // it.
            Assert.Equal(0, w.WaitForExit());
            var save = SaveDataJson.Parse(File.ReadAllBytes(Path.Combine(w.DataDir, GSF_SaveLoad.FileName)));
            // The licence and the growth together cost 650: 900 - 650 = 250, compared to two
            // decimals.
            Assert.Equal(250f, save.TotalCash, 2);
            // The section logged as 1 leaves a stored number of 2.
            Assert.Equal(2, save.storeSectionNum);
        }
        finally
        {
            // A file still locked or protected only leaves a temporary folder behind; letting the
            // exception out would hide the test's own result.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [SkippableFact]
    public void The_money_truck_drives_up_the_street_and_walking_into_it_offers_free_cash()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        var data = Path.Combine(Path.GetTempPath(), "zorvik-truckwin-" + Guid.NewGuid().ToString("N"));
        try
        {
            StagedStore.Write(data, s => { s.storeLevel = 3; s.TotalCash = 900; });
            // Ten seconds short of the truck's interval, as a player who quit earlier would have it.
            using (var host = new HeadlessHost(data))
            {
                // The preferences are written by a host without a window, flushed and the host
                // disposed before the game starts on the same folder, so the game reads the
                // finished values.
                host.Runtime.Prefs.SetInt(DataStrings._CashTruck, 1);
                host.Runtime.Prefs.SetFloat(DataStrings._TruckTimer, 290f);
                host.Runtime.Prefs.Flush();
            }
            using var w = GameWindow.Start(new[] { "--fps", "60", "--width", "1280", "--height", "720", "--frames", "100000", "--data-dir", data, "--view", "street" },
                new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = "{work}/pictures" });
            w.WaitForWindow();
            w.WaitUntilLoaded();
            w.WaitForLog("Truck reached the destination.", 40);
            // Turn left to see the whole truck at the kerb, take a picture, and turn back.
            w.MoveTo(640, 360);
            w.WaitFrames(3);
            w.MoveBy(-200, 0);
            w.WaitFrames(5);
            Screenshot(w, "truck");
            // Exactly undoes the 200-pixel turn to the left, so that holding W walks toward the
            // truck again.
            w.MoveBy(200, 0);
            w.WaitFrames(3);

            // Walk across the road into the truck: the offer comes up.
            w.KeyDown("w");
            // W stays down until the offer appears, so the walk needs no fixed length; it is
            // released before the panel is used.
            w.WaitForWidget("_TruckCashPanel/_TruckCashAcceptBtn", 20);
            w.KeyUp("w");
            // The widget's text is compared with its colour tags, as the game sets it, not as it
            // looks on screen.
            w.WaitForWidget("_TruckCashPanel/_TruckPanelCashTxt", where: t => t.Text == "Get Free <color=#00A219>$60</color> Cash");
            Screenshot(w, "truck-offer");
            w.ClickWidget("_TruckCashRejectBtn");
            w.WaitForWidgetGone("_TruckCashPanel");

            WindowTests.QuitThroughPauseMenu(w);
            Assert.Equal(0, w.WaitForExit());
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>An F12 picture, kept in the test output for a look afterwards.</summary>
    private static ScreenImage Screenshot(GameWindow w, string label) => w.Screenshot(Keep, label);
}
