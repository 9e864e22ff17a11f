using Baraholka.App.Core;
using Baraholka.App.Favourites;
using Baraholka.App.Tests.Auction;
using Baraholka.App.Tests.TestApp;
using Baraholka.App.UI;
using Baraholka.Sandbox.Faults;

namespace Baraholka.App.Tests.Favourites;

/// The watch list as a user changes it: keys of new entries, duplicates, the cells and what they
/// show, deletion (refused while a load runs) and the editor's add, save and refusals.
[Collection(AppSceneCollection.Name)]
public sealed class FavouritesListTests
{
    /// <summary>
    /// Not an artefact: the editor hides the quality panel for it, and its cell takes the
    /// RANK_STALKER colour.
    /// </summary>
    private const string Gun = "gun-3";
    private const string Other = "gun-4";

    /// Adds of a, b, c, d… (each a new item), with "-k" removing the entry of key k.
    [Theory]
    [InlineData(new[] { "+", "+", "+" }, new[] { 0, 1, 2 })]
    [InlineData(new[] { "+", "+", "+", "-1", "+" }, new[] { 0, 2, 3 })]
    [InlineData(new[] { "+", "+", "+", "-0", "+" }, new[] { 1, 2, 3 })]
    [InlineData(new[] { "+", "+", "+", "-2", "+" }, new[] { 0, 1, 2 })]
    [InlineData(new[] { "+", "+", "-0", "-1", "+", "+" }, new[] { 0, 1 })]
    [InlineData(new[] { "+", "+", "+", "-0", "-1", "+", "+" }, new[] { 2, 1, 3 })]
    public void New_entries_take_a_key_no_entry_uses_and_keep_the_order_of_adding(string[] steps, int[] keys)
    {
        // The expected keys fit a search that starts at the number of entries and goes up past the
        // keys in use. In the last row only key 2 is left after the removals: with one entry the
        // next key is 1, which is free. With two entries the search meets 2, which is taken, and
        // ends at 3, hence 2, 1, 3.
        using var rig = new FavouritesRig();
        // Counts up on adds and never back on removals, so no item id comes twice and the
        // duplicate check cannot refuse an add.
        var next = 0;
        foreach (var step in steps)
        {
            if (step == "+")
                rig.Controller.AddItem("item-" + next++, 0, 0, 0);
            else
                rig.Controller.RemoveItem(int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture));
        }

        // Compares the sequence, not just the set, so the order in which the entries are
        // enumerated is part of the rule.
        Assert.Equal(keys, rig.Controller.Data.Items.Keys);
        Assert.Equal(keys.Length, rig.Controller.Data.Items.Values.Select(i => i.ItemId).Distinct().Count());
    }

    /// <summary>
    /// A duplicate is the same item with the same quality. The prices differ in each row and do not
    /// count: 0 then 3 gives two entries, 3 then 3 gives one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(0, 3, 2)]
    [InlineData(3, 3, 1)]
    public void An_item_already_watched_with_that_quality_is_not_added_again(int firstQuality, int secondQuality, int entries)
    {
        using var rig = new FavouritesRig();
        rig.Controller.AddItem(AuctionRig.Busy, firstQuality, 100, 200);
        rig.Controller.AddItem(AuctionRig.Busy, secondQuality, 300, 400);

        Assert.Equal(entries, rig.Controller.Data.Items.Count);
        // A refused add must not touch the entry already there: its lowest price stays 100 and
        // does not become 300.
        Assert.Equal(100, rig.Controller.Data.Items[0].CostMin);
        Assert.Equal(entries, rig.Controller.Cells.Count);
    }

    [Theory]
    [InlineData("Предмет gun-3", 1000, 0, "Предмет gu…", "От 1,000 RUB до 0 RUB")]
    [InlineData("Пистолет ПМ", 1500000, 2147483647, "Пистолет ПМ", "От 1,500,000 RUB до 2,147,483,647 RUB")]
    [InlineData("Пистолет ПМ2", 0, 999, "Пистолет П…", "От 0 RUB до 999 RUB")]
    public void A_cell_shows_the_name_cut_to_eleven_ending_in_an_ellipsis_and_the_grouped_range(string name, int min, int max, string shownName, string shownRange)
    {
        using var rig = new FavouritesRig();
        rig.Item(Gun).name!.lines!.ru = name;
        rig.Controller.AddItem(Gun, 0, min, max);

        var cell = Assert.Single(rig.Controller.Cells);
        Assert.Equal(shownName, cell.NameText.Value);
        Assert.Equal(shownRange, cell.CostText.Value);
        Assert.Equal(rig.Items.Language.GetColor("RANK_STALKER"), cell.NameText.Color);
    }

    [Fact]
    public void An_artefact_cell_takes_its_quality_colour_and_the_eye_switches_show_without_a_rebuild()
    {
        using var rig = new FavouritesRig();
        rig.Controller.AddItem(AuctionRig.Busy, 3, 0, 0);
        var cell = Assert.Single(rig.Controller.Cells);
        Assert.Equal(rig.Items.Language.GetColorArtefacts(3), cell.NameText.Color);
        Assert.Equal(Theme.Accent, cell.EyeColor);

        rig.Host.Step();
        rig.Host.Click(cell.SceneObject.Children.First(c => c.Name == "ButtonShow"));

        Assert.False(rig.Controller.Data.Items[0].Show);
        Assert.Equal(Theme.TextDisabled, cell.EyeColor);
        Assert.Same(cell, Assert.Single(rig.Controller.Cells));
        Assert.Empty(rig.Store.Writes);
    }

    [Fact]
    public void A_cell_of_an_item_outside_the_catalogue_shows_its_id_and_range_marked_ignores_clicks_but_can_be_deleted()
    {
        using var rig = new FavouritesRig();
        rig.Controller.AddItem(AuctionRig.Uncatalogued, 0, 1500, 0);
        rig.Host.Step();
        var cell = Assert.Single(rig.Controller.Cells);
        Assert.Null(cell.CurrentItem);
        Assert.Equal(AuctionRig.Uncatalogued, cell.NameText.Value);
        Assert.Equal("Нет в каталоге · От 1,500 RUB до 0 RUB", cell.CostText.Value);
        Assert.Equal(Theme.TextDisabled, cell.NameText.Color);
        Assert.True(cell.SceneObject.GetComponentInChildren<ItemIcon>()!.ShowsPlaceholder);

        rig.Host.Click(cell.SceneObject);
        rig.Host.Click(cell.SceneObject.Children.First(c => c.Name == "ButtonShow"));
        Assert.False(rig.View.Editor.IsOpen);
        Assert.True(rig.Controller.Data.Items[0].Show);

        rig.Host.Click(cell.SceneObject.Children.First(c => c.Name == "ButtonDelete"));
        Assert.Empty(rig.Controller.Data.Items);
        Assert.Empty(rig.Controller.Cells);
        Assert.True(rig.Host.Shows(FavouritesScreen.TextListEmpty));
    }

    [Fact]
    public void Delete_while_a_load_runs_removes_nothing()
    {
        using var rig = new FavouritesRig();
        rig.Controller.AddItem(Gun, 0, 0, 0);
        rig.Host.Step();
        // Holds the auction replies back, so that the load is still running when the delete button
        // is clicked.
        rig.Sandbox.Faults.Set("/RU/auction", new Fault { Delay = TimeSpan.FromSeconds(2) });
        rig.Controller.LoadDataAuction();
        Assert.True(rig.Controller.IsLoading);
        // The add button is hidden for as long as the load lasts and comes back once it ends.
        Assert.False(rig.View.AddButton.ActiveSelf);

        rig.Host.Click(rig.Controller.Cells[0].SceneObject.Children.First(c => c.Name == "ButtonDelete"));
        Assert.Single(rig.Controller.Data.Items);

        // The delay is lifted before the wait, since UntilIdle runs frames without moving the
        // clock the sandbox goes by.
        rig.Sandbox.Faults.ClearAll();
        rig.UntilIdle();
        Assert.True(rig.View.AddButton.ActiveSelf);
        // The same click as before now works, which shows that it was the running load that
        // refused it.
        rig.Host.Click(rig.Controller.Cells[0].SceneObject.Children.First(c => c.Name == "ButtonDelete"));
        Assert.Empty(rig.Controller.Data.Items);
    }

    [Fact]
    public void A_pick_opens_the_editor_and_adding_with_empty_fields_watches_every_price()
    {
        using var rig = new FavouritesRig();
        // The pick event carries a category, and the page must leave alone the picks meant for the
        // auction.
        CustomEvents.SelectItem(rig.Item(Gun), TypeSelectCategory.Auction);
        Assert.False(rig.View.Editor.IsOpen);

        CustomEvents.SelectItem(rig.Item(Gun), TypeSelectCategory.Favourites);
        rig.Host.StepSeconds(0.5f);
        Assert.True(rig.View.Editor.IsOpen);
        Assert.False(rig.View.EditorParts.QualityPanel.ActiveSelf);
        // A pick offers only the add button; opening an existing entry offers only the save
        // button.
        Assert.False(rig.View.EditorParts.SaveButton.ActiveSelf);
        rig.Host.Click(rig.View.EditorParts.AddButton);

        var entry = Assert.Single(rig.Controller.Data.Items.Values);
        // Both empty fields read as 0, and a highest price of 0 sets no upper limit. A new entry
        // starts with Show on.
        Assert.Equal((Gun, 0, 0, 0, true), (entry.ItemId, entry.Quality, entry.CostMin, entry.CostMax, entry.Show));
        Assert.False(rig.View.Editor.IsOpen);

        // The same item again: refused without a word, and the window closes all the same.
        CustomEvents.SelectItem(rig.Item(Gun), TypeSelectCategory.Favourites);
        rig.Host.StepSeconds(0.5f);
        rig.Host.Click(rig.View.EditorParts.AddButton);
        Assert.Single(rig.Controller.Data.Items);
        Assert.False(rig.View.Editor.IsOpen);

        // Escape closes it too, adding nothing; opened from the picker, only the editor closes,
        // and the next press closes the picker behind it.
        rig.Host.Click(rig.View.AddButton);
        rig.Host.StepSeconds(0.5f);
        Assert.True(rig.View.Picker.IsOpen);
        // An item not watched yet, so the count of one below proves that Escape added nothing; a
        // duplicate would have been refused anyway.
        CustomEvents.SelectItem(rig.Item(AuctionRig.Dead), TypeSelectCategory.Favourites);
        rig.Host.StepSeconds(0.5f);
        rig.Host.Press(Baraholka.Engine.Input.Key.Escape);
        Assert.False(rig.View.Editor.IsOpen);
        Assert.True(rig.View.Picker.IsOpen);
        Assert.Single(rig.Controller.Data.Items);
        rig.Host.Press(Baraholka.Engine.Input.Key.Escape);
        Assert.False(rig.View.Picker.IsOpen);
    }

    /// <summary>
    /// Outer spaces and grouping by comma, space or dot are dropped, an empty field is 0, and
    /// int.MaxValue is the highest price that still reads.
    /// </summary>
    [Theory]
    [InlineData("1000", "5 000", 1000, 5000)]
    [InlineData(" 1,500,000 ", "2 147 483 647", 1500000, int.MaxValue)]
    [InlineData("", "1.000.000", 0, 1000000)]
    public void Typed_prices_are_read_as_a_person_writes_them(string min, string max, int costMin, int costMax)
    {
        using var rig = new FavouritesRig();
        CustomEvents.SelectItem(rig.Item(Gun), TypeSelectCategory.Favourites);
        rig.Host.StepSeconds(0.5f);
        TypeInto(rig, rig.View.EditorParts.CostMin.SceneObject, min);
        TypeInto(rig, rig.View.EditorParts.CostMax.SceneObject, max);
        rig.Host.Click(rig.View.EditorParts.AddButton);

        var entry = Assert.Single(rig.Controller.Data.Items.Values);
        Assert.Equal((costMin, costMax), (entry.CostMin, entry.CostMax));
    }

    /// Typed or pasted, a price field keeps its digits alone; a selection is not replaced by a
    /// key the field does not take.
    [Theory]
    [InlineData("12к", "12")]
    [InlineData("-5", "5")]
    [InlineData("1 500 000 RUB", "1500000")]
    [InlineData("abc", "7")]
    public void The_price_fields_take_digits_only(string typed, string held)
    {
        using var rig = new FavouritesRig();
        CustomEvents.SelectItem(rig.Item(Gun), TypeSelectCategory.Favourites);
        rig.Host.StepSeconds(0.5f);
        var min = rig.View.EditorParts.CostMin;
        TypeInto(rig, min.SceneObject, "7");
        rig.Host.Press(Baraholka.Engine.Input.Key.A, ctrl: true);
        rig.Host.Type(typed);
        rig.Host.Step();
        Assert.Equal(held, min.Value);

        rig.Host.Loop.Clipboard.SetText(typed);
        TypeInto(rig, rig.View.EditorParts.CostMax.SceneObject, string.Empty);
        rig.Host.Press(Baraholka.Engine.Input.Key.V, ctrl: true);
        Assert.Equal(held == "7" ? string.Empty : held, rig.View.EditorParts.CostMax.Value);
    }

    [Theory]
    [InlineData("", "2147483648")]
    [InlineData("99999999999999", "")]
    public void A_price_that_does_not_read_keeps_the_window_open_with_a_hint_and_changes_nothing(string min, string max)
    {
        using var rig = new FavouritesRig();
        CustomEvents.SelectItem(rig.Item(Gun), TypeSelectCategory.Favourites);
        rig.Host.StepSeconds(0.5f);
        TypeInto(rig, rig.View.EditorParts.CostMin.SceneObject, min);
        TypeInto(rig, rig.View.EditorParts.CostMax.SceneObject, max);
        rig.Host.Click(rig.View.EditorParts.AddButton);
        rig.Host.Step();

        Assert.Empty(rig.Controller.Data.Items);
        Assert.True(rig.View.Editor.IsOpen);
        Assert.True(rig.Host.Shows(PriceInput.Hint));

        // Correcting the field takes the hint away.
        TypeInto(rig, rig.View.EditorParts.CostMin.SceneObject, "1");
        rig.Host.Step();
        // In two rows the bad text is in the highest price and is still there, so the hint goes
        // away on typing, not on both fields being valid.
        Assert.False(rig.Host.Shows(PriceInput.Hint));
    }

    [Fact]
    public void Editing_an_artefact_entry_shows_its_values_and_saving_untouched_keeps_them()
    {
        using var rig = new FavouritesRig();
        rig.Controller.AddItem(AuctionRig.Busy, 3, 1000, 5000);
        rig.Host.Step();
        rig.Host.Click(rig.Controller.Cells[0].SceneObject);
        rig.Host.StepSeconds(0.5f);

        var parts = rig.View.EditorParts;
        Assert.True(rig.View.Editor.IsOpen);
        Assert.Equal(("1000", "5000", 3), (parts.CostMin.Value, parts.CostMax.Value, parts.Quality.Value));
        Assert.True(parts.QualityPanel.ActiveSelf);
        Assert.True(parts.SaveButton.ActiveSelf);
        Assert.False(parts.AddButton.ActiveSelf);
        rig.Host.Click(parts.SaveButton);

        var entry = rig.Controller.Data.Items[0];
        Assert.Equal((3, 1000, 5000), (entry.Quality, entry.CostMin, entry.CostMax));
        Assert.Equal("От 1,000 RUB до 5,000 RUB", rig.Controller.Cells[0].CostText.Value);

        // Saving does not look for duplicates: another quality and prices go into the same entry.
        rig.Host.Click(rig.Controller.Cells[0].SceneObject);
        rig.Host.StepSeconds(0.5f);
        parts.Quality.Value = 1;
        TypeInto(rig, parts.CostMax.SceneObject, "0");
        rig.Host.Click(parts.SaveButton);
        Assert.Equal((1, 1000, 0), (entry.Quality, entry.CostMin, entry.CostMax));
        Assert.Single(rig.Controller.Data.Items);
    }

    /// <summary>
    /// Replaces what the field holds, as a user would: a click gives it focus, then select-all and
    /// Backspace clear it. Without the clearing, new text would join the value an edited entry
    /// brings with it. An empty text leaves the field empty, and the last step gives the page a
    /// frame to react.
    /// </summary>
    private static void TypeInto(FavouritesRig rig, Baraholka.Engine.Scene.SceneObject field, string text)
    {
        rig.Host.Click(field);
        rig.Host.Press(Baraholka.Engine.Input.Key.A, ctrl: true);
        rig.Host.Press(Baraholka.Engine.Input.Key.Backspace);
        if (text.Length > 0)
            rig.Host.Type(text);
        rig.Host.Step();
    }
}
