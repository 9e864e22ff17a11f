using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Logging;

namespace Baraholka.App.Sound;

/// The app's one sound manager: gives every registered sound its own source, ticks their effects
/// once per frame, and carries the mixer settings the user's switches act on.
public sealed class SoundManager : Component, IInterfaceSoundPlayer
{
    private readonly Dictionary<SoundAssetType, List<SoundAsset>> _assets = new();
    private SoundManagerSettings? _settings;

    /// What <see cref="Initialize"/> hands over before the manager wakes: the sounds and mixer
    /// settings to register, and where variant picks come from.
    public sealed record Dependencies(SoundLibrary Resources)
    {
        public Random Random { get; init; } = Random.Shared;
    }

    private Dependencies _dependencies = null!;

    public static SoundManager? Instance { get; private set; }

    /// Raised once per frame.
    public event Action? Tick;

    /// Null when the app was prepared without sound settings (the log says so).
    public SoundManagerSettings? Settings => _settings;

    /// Makes the manager under the loop's root, outside any screen, so it lives as long as the
    /// loop. A manager already live on this loop is kept; one left by a loop that is gone is not
    /// live for this one.
    public static SoundManager Initialize(GameLoop loop, SoundLibrary resources)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(resources);
        if (Instance is { IsDestroyed: false } live && ReferenceEquals(live.SceneObject.Loop, loop))
            return live;
        var holder = new SceneObject("SoundManager", loop.Root);
        var manager = holder.AddComponent<SoundManager>(m => m.Init(new Dependencies(resources)));
        Instance = manager;
        InterfaceSounds.Use(manager);
        // Without a sound device the device's own line has said so; announcing success after it
        // would contradict it.
        if (loop.Audio is not Baraholka.Engine.Audio.SilentAudio)
            loop.Log.Info("Sound Manager успешно инициализировался!");
        return manager;
    }

    /// The registered assets of a channel, in registration order.
    public IReadOnlyList<SoundAsset> Assets(SoundAssetType type) =>
        _assets.TryGetValue(type, out var list) ? list : [];

    /// The first registered asset of a channel with that name; null when there is none.
    public SoundAsset? Find(SoundAssetType type, string name) =>
        Assets(type).FirstOrDefault(a => string.Equals(a.Name, name, StringComparison.Ordinal));

    public void AddAssets(SoundAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        asset.Initialize(this);
        if (!_assets.TryGetValue(asset.Settings.AssetType, out var list))
        {
            list = [];
            _assets[asset.Settings.AssetType] = list;
        }

        list.Add(asset);
    }

    internal int RandomIndex(int count) => _dependencies.Random.Next(0, count);

    /// Set once, by <see cref="Initialize"/>, before the manager wakes.
    public void Init(Dependencies dependencies) => _dependencies = dependencies ?? throw new ArgumentNullException(nameof(dependencies));

    protected override void Awake()
    {
        if (_dependencies is null)
            throw new InvalidOperationException($"{nameof(SoundManager)} woke without its dependencies; its builder calls Init first.");
        var resources = _dependencies.Resources;
        foreach (var asset in resources.Assets)
            AddAssets(asset);
        var settings = resources.Settings;
        if (settings.Count == 0)
        {
            Log.Error("Sound Manager: Для корректной работы необходимо загрузить настройки!");
            return;
        }

        if (settings.Count > 1)
            Log.Warning("Sound Manager: В проекте несколько настроек звуков! Используются настройки: {Name:l}", settings[0].Name);
        _settings = settings[0];
    }

    protected override void Update() => Tick?.Invoke();

    // The one manager is process-wide; one left by another loop (a finished test) is not ours.
    bool IInterfaceSoundPlayer.Serves(GameLoop loop) => !IsDestroyed && ReferenceEquals(SceneObject.Loop, loop);

    void IInterfaceSoundPlayer.Play(InterfaceSound sound)
    {
        var asset = sound switch
        {
            InterfaceSound.Click => SoundLibrary.ClickAsset,
            InterfaceSound.Tab => SoundLibrary.TabAsset,
            InterfaceSound.Whoosh => SoundLibrary.WhooshAsset,
            InterfaceSound.Alert => SoundLibrary.AlertAsset,
            _ => null,
        };
        if (asset is not null)
            Find(SoundAssetType.UI, asset)?.Play();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
            InterfaceSounds.Use(null);
        }
    }
}
