using Baraholka.App.UI;
using Baraholka.Engine.Rendering;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Auction;

/// One quality button above an artefact's price chart, in its quality's colour.
public sealed class ButtonQuality : Component
{
    // Set by the screen builder before the component wakes.
    internal Image _image = null!;
    internal Text _name = null!;

    private int _qlt;

    public event Action<int>? OnClick;

    public int Qlt => _qlt;

    public void Load(string nameButton, Color color)
    {
        _name.Value = nameButton;
        _image.Color = color;
    }

    public void Init(int qlt) => _qlt = qlt;

    /// The chosen quality carries the accent ring, not only its colour.
    public void SetPicked(bool picked) => _image.OutlineColor = picked ? Theme.Accent : null;

    public void Click() => OnClick?.Invoke(_qlt);
}
