/*
 * Plays the garage and the ride through a test engine to check that stored choices, ownership and
 * the catalogue table agree. Choices and ownership live in the preferences, so tests write them
 * before the scene loads, or make them by clicking through the screens, and then read the bike,
 * the turntable, the marks or the coins. The garage screens come in a fixed order, play, bike,
 * level, drive type, and clicks must follow it. The purchase tests at the end go through the
 * confirmation window with both answers.
 */
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.TestKit;
using Slipstream.Game.Catalog;
using Slipstream.Game.Garage;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Scenes;
using Slipstream.Game.Scenes.Garage;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Tests.Shared;
using Slipstream.Game.Tests.Widgets;

namespace Slipstream.Game.Tests.Catalog;

/// <summary>The garage's catalogue: the chosen bike rides as the table says, and the garage shows and marks the choice.</summary>
public class CatalogueTests
{
    private static MeshRenderer Part(SceneObject root, string name)
    {
        var parts = new List<MeshRenderer>();
        root.GetComponentsInChildren(parts);
        // Single throws when no part or more than one has the name, so a lookup also checks that
        // the model has exactly one such part.
        return parts.Single(p => p.SceneObject.Name == name);
    }

    [Theory]
    // stored choice, owned, the bike that rides
    [InlineData(0, false, 0)]
    [InlineData(1, true, 1)]
    [InlineData(2, true, 2)]
    [InlineData(2, false, 0)]
    [InlineData(7, true, 0)]
    [InlineData(-1, true, 0)]
    public void The_chosen_bike_rides_with_its_own_top_speed_acceleration_and_handling_when_it_is_owned(int stored, bool owned, int rides)
    {
        using var e = GameEngines.InScene(GameScenes.GamePlay, prefs: p =>
        {
            p.SetInt("SelectedBike", stored);
            // A stored 3 under the bike's own key marks it as owned. For 7 and -1 no such key is
            // written, since no catalogue bike is meant; the ride must then fall back to bike 0,
            // as it does for bike 2 when it is not owned.
            if (owned && stored is >= 0 and < 10) p.SetInt("Bike" + stored, 3);
        });
        e.Frames(1);
        var bike = e.Runtime.FindObjectOfType<BikeController>()!;
        var expected = ShopCatalog.Bikes[rides];
        Assert.Equal(expected.Name, bike.bikeName);
        Assert.Equal(expected.Ride.TopSpeed, bike.maxSpeed);
        Assert.Equal(expected.Ride.Acceleration, bike.throttleRate);
        Assert.Equal(expected.Ride.Handling, bike.handling);
        // The drawn bike wears the table's paint.
        var tank = Part(bike.SceneObject, "Tank");
        // Paint is checked on the tank as drawn, because the numbers could be right while the
        // wrong model is shown.
        Assert.Equal(expected.Paint, tank.color);
    }

    [Fact]
    public void Every_bike_is_faster_and_handles_better_than_the_one_before_and_costs_more()
    {
        // Comparing neighbours with strict signs is enough to order the whole table, so a new bike
        // must be inserted at the place its price and ride values give it.
        for (int i = 1; i < ShopCatalog.Bikes.Count; i++)
        {
            var (a, b) = (ShopCatalog.Bikes[i - 1], ShopCatalog.Bikes[i]);
            Assert.True(b.Price > a.Price && b.Ride.TopSpeed > a.Ride.TopSpeed && b.Ride.Acceleration > a.Ride.Acceleration && b.Ride.Handling > a.Ride.Handling, b.Name);
            Assert.NotEqual(a.Body, b.Body);
        }
        Assert.Equal(0, ShopCatalog.Bikes[0].Price);
    }

    [Fact]
    public void A_faster_bike_reaches_a_higher_speed_on_the_road()
    {
        float Top(int index)
        {
            // Both runs use the same seed and settings, so the bike is what differs between them.
            using var e = GameEngines.InScene(GameScenes.GamePlay, seed: 9, prefs: p =>
            {
                p.SetInt("SelectedDriveType", 3);
                p.SetInt("SelectedBike", index);
                p.SetInt("Bike" + index, 3);
            });
            e.Seconds(12);
            // This is the speed at the end of the twelve seconds, not the highest one reached on
            // the way.
            return e.Runtime.FindObjectOfType<BikeController>()!.currentSpeed;
        }
        float street = Top(0), hyper = Top(2);
        Assert.True(hyper > street + 20f, $"street {street}, hyper {hyper}");
        Assert.True(street <= ShopCatalog.Bikes[0].Ride.TopSpeed + 0.5f);
    }

    [Fact]
    public void The_turntable_and_the_marks_follow_the_choice_made_on_the_bike_screen()
    {
        using var te = GameEngines.WithScenes();
        // The balance equals the price exactly, so the test also covers a purchase that leaves
        // nothing over.
        te.Runtime.Prefs.SetInt("Coins", ShopCatalog.Bikes[1].Price);
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(2);
        var turntable = te.Runtime.FindObjectOfType<ShowroomBike>()!;
        Assert.Equal(ShopCatalog.Bikes[0].Name, turntable.shownBike);

        te.ClickButton("PlayButton");
        var screen = te.Runtime.FindObjectOfType<BikeSelection>()!;
        Assert.Equal(new[] { true, false, false }, screen.currentMarks.Select(m => m.ActiveSelf));
        te.ClickButton("BikeItem1");   // asks
        te.ClickButton("ConfirmYes");  // bought
        te.ClickButton("BikeItem1");   // and chosen
        te.Frames(2);
        Assert.Equal(ShopCatalog.Bikes[1].Name, turntable.shownBike);
        Assert.Equal(new[] { false, true, false }, screen.currentMarks.Select(m => m.ActiveSelf));
        var tank = Part(turntable.SceneObject, "Tank");
        Assert.Equal(ShopCatalog.Bikes[1].Paint, tank.color);
        // A single child shows that the new model replaced the old one and was not added beside
        // it.
        Assert.Equal(1, turntable.SceneObject.Transform.ChildCount);
    }

    [Fact]
    public void The_level_and_drive_type_screens_mark_the_stored_choice()
    {
        using var te = GameEngines.WithScenes();
        te.Runtime.Prefs.SetInt("SelectedLevel", 2);
        // Level 2 needs its ownership entry as well as the stored choice; the drive type below is
        // stored without one, to show the difference.
        te.Runtime.Prefs.SetInt("Level2", 3);
        te.Runtime.Prefs.SetInt("SelectedDriveType", 3);
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(2);
        te.ClickButton("PlayButton");
        te.ClickButton("BikeItem0");
        var levels = te.Runtime.FindObjectOfType<LevelSelection>()!;
        Assert.Equal(new[] { false, false, true }, levels.currentMarks.Select(m => m.ActiveSelf));
        te.ClickButton("LevelItem0");
        Assert.Equal(new[] { true, false, false }, levels.currentMarks.Select(m => m.ActiveSelf));
        // Drive type 3 is stored but not owned: the mark stays on the first.
        var drive = te.Runtime.FindObjectOfType<DriveTypeSelection>()!;
        Assert.Equal(new[] { true, false, false, false }, drive.currentMarks.Select(m => m.ActiveSelf));
    }
}

/// <summary>A purchase the balance covers waits for the player's yes.</summary>
public class PurchaseConfirmationTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Buying_asks_first_and_only_a_yes_spends_the_coins(bool yes)
    {
        using var te = GameEngines.WithScenes();
        int price = ShopCatalog.Levels[1].Price;
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(2);
        // Seven coins above the price leave a remainder that neither zero nor the full balance
        // could be mistaken for.
        te.Runtime.Prefs.SetInt("Coins", price + 7);
        te.ClickButton("PlayButton");
        te.ClickButton("BikeItem0");
        te.ClickButton("LevelItem1");
        var text = te.Runtime.Find("ConfirmText")!.GetComponent<Slipstream.Engine.UI.Text>()!.text;
        Assert.Equal("BUY DESERT FOR " + price + " COINS?", text);
        Assert.Equal(price + 7, te.Runtime.Prefs.GetInt("Coins"));
        te.ClickButton(yes ? "ConfirmYes" : "ConfirmNo");
        // The window must be gone after either answer, not just after a purchase.
        Assert.Null(te.Runtime.Find("ConfirmWindow"));
        Assert.Equal(yes ? 7 : price + 7, te.Runtime.Prefs.GetInt("Coins"));
        // Ownership is stored as 3, and a refusal leaves the entry at 0.
        Assert.Equal(yes ? 3 : 0, te.Runtime.Prefs.GetInt("Level1"));
        if (yes) Assert.Equal("7", te.ShownCoins());
    }
}
