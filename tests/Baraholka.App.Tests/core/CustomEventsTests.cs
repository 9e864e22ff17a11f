/*
 * Exercises the static events of CustomEvents, which carry item and category picks to views.
 * PickScene builds views that subscribe while enabled and writes their calls into one shared list,
 * so delivery order can be compared across views. Since static events outlive a scene, the scene
 * destroys its views at the end, and the class joins the scene test collection.
 */
using Baraholka.App.Catalogue;
using Baraholka.App.Core;
using Baraholka.App.Tests.TestApp;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Platform;
using Baraholka.Engine.Scene;

namespace Baraholka.App.Tests.Core;

[Collection(AppSceneCollection.Name)]
public sealed class CustomEventsTests
{
    [Fact]
    public void Picks_reach_enabled_listeners_in_subscription_order_and_each_keeps_only_its_list()
    {
        using var scene = new PickScene();
        var auction = scene.Add(TypeSelectCategory.Auction);
        var favourites = scene.Add(TypeSelectCategory.Favourites);
        var edit = scene.Add(TypeSelectCategory.EditAuction);
        var hidden = scene.Add(TypeSelectCategory.Auction);
        // Deactivating the object runs OnDisable, which takes its handlers off. The view shares
        // the Auction list, so it would have accepted the item had it still been listening.
        hidden.SceneObject.SetActive(false);
        var item = new Item { id = "pistol-1" };

        CustomEvents.SelectItem(item, TypeSelectCategory.Auction);
        CustomEvents.SelectCategory("weapon/pistol", TypeSelectCategory.Favourites);

        Assert.Equal(["item pistol-1"], auction.Accepted);
        Assert.Equal(["category weapon/pistol"], favourites.Accepted);
        Assert.Empty(edit.Accepted);
        Assert.Empty(hidden.Accepted);
        // The item pick leaves three ids, because that handler records its call before it filters.
        // The category pick adds just Favourites, because that handler filters first. With ids
        // given from 0, the list reads 0, 1, 2, 1.
        Assert.Equal([auction.Id, favourites.Id, edit.Id, favourites.Id], scene.Order.ToArray());
    }

    [Fact]
    public void Raising_without_listeners_and_removing_a_handler_that_is_not_there_do_nothing()
    {
        var item = new Item { id = "x" };
        // Fails the test if it is ever called, so it proves that removing it was harmless and did
        // not subscribe it.
        void Handler(Item picked) => Assert.Fail("not subscribed");

        CustomEvents.OnSelectDataItem -= Handler;
        CustomEvents.SelectDataItem(item);
        CustomEvents.SelectItem(item, TypeSelectCategory.Guide);
        CustomEvents.SelectCategory("", TypeSelectCategory.Guide);

        var shown = new List<Item>();
        CustomEvents.OnSelectDataItem += shown.Add;
        // Removing a handler that is absent must also leave the one that is present alone; the
        // next pick still has to reach the list.
        CustomEvents.OnSelectDataItem -= Handler;
        CustomEvents.SelectDataItem(item);
        CustomEvents.OnSelectDataItem -= shown.Add;
        CustomEvents.SelectDataItem(item);

        // Three picks were raised through this event, but just the middle one fell between adding
        // and removing the list's handler.
        Assert.Equal([item], shown);
    }

    /// A view that serves one list: it listens while enabled and returns at once on other lists.
    private sealed class OneListView : Component
    {
        internal TypeSelectCategory _list;
        /// <summary>
        /// The same list instance for the views of one scene, handed in by PickScene.Add; it has to
        /// be set before the first item pick arrives.
        /// </summary>
        internal List<int> _order = null!;

        public int Id { get; set; }

        public List<string> Accepted { get; } = [];

        protected override void OnEnable()
        {
            CustomEvents.OnSelectItem += CustomEventsOnOnSelectItem;
            CustomEvents.OnSelectCategory += CustomEventsOnOnSelectCategory;
        }

        protected override void OnDisable()
        {
            CustomEvents.OnSelectItem -= CustomEventsOnOnSelectItem;
            CustomEvents.OnSelectCategory -= CustomEventsOnOnSelectCategory;
        }

        private void CustomEventsOnOnSelectItem(Item item, TypeSelectCategory category)
        {
            // Recorded before the filter, so the order list shows that the pick reached this view
            // even when the view ignores it.
            _order.Add(Id);
            if (category != _list)
            {
                return;
            }

            Accepted.Add("item " + item.id);
        }

        private void CustomEventsOnOnSelectCategory(string category, TypeSelectCategory typeSelectCategory)
        {
            if (typeSelectCategory != _list)
            {
                return;
            }

            _order.Add(Id);
            Accepted.Add("category " + category);
        }
    }

    private sealed class PickScene : IDisposable
    {
        private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
        private readonly GameLoop _loop = new(new ManualClock(), new MemoryLog());
        private int _next;

        public List<int> Order { get; } = [];

        /// <summary>
        /// The object's name is built before the callback raises _next, so "View0" gets Id 0 and
        /// the two stay in step.
        /// </summary>
        public OneListView Add(TypeSelectCategory list) =>
            new SceneObject("View" + _next, _loop.Root).AddComponent<OneListView>(v =>
            {
                v._list = list;
                v._order = Order;
                v.Id = _next++;
            });

        public void Dispose()
        {
            // Walks a copy, since destroying a child may change the collection. Without this step,
            // handlers of enabled views would stay on the static events and hear picks raised by
            // later tests.
            foreach (var child in _loop.Root.Children.ToArray())
            {
                _loop.Destroy(child);
            }

            SynchronizationContext.SetSynchronizationContext(_previous);
        }
    }
}
