using Baraholka.App.UI;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Auction;

/// One quality button above an artefact's price chart, in its quality's colour.
public sealed class ButtonQuality : Component
{
    /// What the chart's button template hands over before the button wakes.
    public sealed record Parts(Image Face, Text Name);

    private Parts _parts = null!;
    private int _qlt;

    public event Action<int>? OnClick;

    public int Qlt => _qlt;

    /// Set once, by the button template, before the button wakes.
    public void Init(Parts parts) => _parts = parts ?? throw new ArgumentNullException(nameof(parts));

    public void Load(string nameButton, Color color)
    {
        _parts.Name.Value = nameButton;
        _parts.Face.Color = color;
    }

    public void Init(int qlt) => _qlt = qlt;

    /// The chosen quality carries the accent ring, not only its colour.
    public void SetPicked(bool picked) => _parts.Face.OutlineColor = picked ? Theme.Accent : null;

    public void Click() => OnClick?.Invoke(_qlt);

    protected override void Awake()
    {
        if (_parts is null)
            throw new InvalidOperationException($"{nameof(ButtonQuality)} woke without its parts; its builder calls Init first.");
    }
}
