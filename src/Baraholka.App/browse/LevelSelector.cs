using System.Numerics;
using Baraholka.Engine.Input;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Browse;

/// Picks the upgrade level whose values the details panel shows: a strip of level chips, 0
/// first, then each level the item has in ascending order. A click picks a level; the wheel
/// over the strip (away from the user: higher) and Left/Right while the keys are ours step
/// one level. Items can have many levels, so the strip shows at most a few chips at a time,
/// a window that follows the level picked.
public sealed class LevelSelector : Component, IScrollHandler
{
    /// What the details builder hands over before the selector wakes: how a chip is made, the
    /// strip's measures and colours, and whether Left and Right are the selector's now.
    public sealed record Parts(Template<LevelChip> ChipTemplate)
    {
        public float ChipWidth { get; init; } = 32;

        public float ChipGap { get; init; } = 4;

        public int MaxChips { get; init; } = 6;

        public Color FaceSelected { get; init; } = Color.White;

        public Color FaceIdle { get; init; } = Color.Black;

        public Color TextSelected { get; init; } = Color.Black;

        public Color TextIdle { get; init; } = Color.White;

        public Func<bool> TakesKeys { get; init; } = static () => false;
    }

    private readonly List<LevelChip> _pool = [];
    private Parts _parts = null!;            // set once, by Init, before Awake
    private IReadOnlyList<int> _levels = [0];
    private int _index;

    /// Raised with the level the user stepped or clicked to; not raised by <see cref="Select"/>.
    public event Action<int>? OnSelectLevel;

    public IReadOnlyList<int> AllLevels => _levels;

    public int Level => _levels[_index];

    /// The chips now made, left to right.
    public IReadOnlyList<LevelChip> Chips => _pool;

    public float Width => _pool.Count == 0 ? 0 : (_pool.Count * (_parts.ChipWidth + _parts.ChipGap)) - _parts.ChipGap;

    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(LevelSelector)} woke without its parts; its builder calls Init first.");
    }

    /// Offers <paramref name="levels"/> (0 first, ascending) with level 0 picked; a single
    /// level makes no chips.
    public void SetLevels(IReadOnlyList<int> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        _levels = levels.Count > 0 ? levels.ToArray() : [0];
        _index = 0;
        foreach (var chip in _pool)
            chip.SceneObject.Destroy();
        _pool.Clear();
        if (_levels.Count > 1)
        {
            var (width, gap) = (_parts.ChipWidth, _parts.ChipGap);
            var count = Math.Min(_levels.Count, Math.Max(1, _parts.MaxChips));
            for (var i = 0; i < count; i++)
            {
                var chip = _parts.ChipTemplate.Instantiate(SceneObject);
                var t = chip.Transform;
                t.AnchorMin = Vector2.Zero;
                t.AnchorMax = new Vector2(0, 1);
                t.Pivot = Vector2.Zero;
                t.SizeDelta = new Vector2(width, 0);
                t.AnchoredPosition = new Vector2(i * (width + gap), 0);
                chip.OnClick += ChipOnOnClick;
                _pool.Add(chip);
            }
        }

        Transform.SizeDelta = new Vector2(Width, Transform.SizeDelta.Y);
        Refresh();
    }

    /// Shows <paramref name="level"/> as picked without telling anyone (a level that could not
    /// be shown is rolled back this way). A level not offered changes nothing.
    public void Select(int level)
    {
        var index = IndexOf(level);
        if (index < 0)
            return;
        _index = index;
        Refresh();
    }

    /// Moves the pick by <paramref name="delta"/> levels, stopping at both ends.
    public void Step(int delta)
    {
        var next = Math.Clamp(_index + delta, 0, _levels.Count - 1);
        Pick(next);
    }

    protected override void Update()
    {
        if (_levels.Count < 2 || !_parts.TakesKeys())
            return;
        if (Input.WasKeyPressed(Key.Left))
            Step(-1);
        if (Input.WasKeyPressed(Key.Right))
            Step(1);
    }

    void IScrollHandler.OnScroll(PointerEventData eventData)
    {
        if (_levels.Count < 2 || eventData.ScrollDelta == 0)
            return;
        Step(eventData.ScrollDelta > 0 ? 1 : -1);
    }

    private void ChipOnOnClick(LevelChip chip) => Pick(IndexOf(chip.Level));

    private void Pick(int index)
    {
        if (index < 0 || index == _index)
            return;
        _index = index;
        Refresh();
        OnSelectLevel?.Invoke(Level);
    }

    private int IndexOf(int level)
    {
        for (var i = 0; i < _levels.Count; i++)
        {
            if (_levels[i] == level)
                return i;
        }

        return -1;
    }

    /// Relabels the chips for the window of levels around the pick.
    private void Refresh()
    {
        if (_pool.Count == 0)
            return;
        var start = Math.Clamp(_index - (_pool.Count / 2), 0, _levels.Count - _pool.Count);
        for (var i = 0; i < _pool.Count; i++)
        {
            var selected = start + i == _index;
            _pool[i].Show(_levels[start + i], selected, selected ? _parts.FaceSelected : _parts.FaceIdle, selected ? _parts.TextSelected : _parts.TextIdle);
        }
    }
}
