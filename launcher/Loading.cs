using HotSync.Launcher.Update.Install;
using HotSync.Platform.App;
using HotSync.Platform.Engine;
using HotSync.Platform.Graphics;
using HotSync.Platform.Logging;
using HotSync.Platform.Preferences;
using HotSync.Platform.Scene;
using HotSync.Platform.UI;
using Main;

/// <summary>
/// The first scene's only behaviour: shows the loading view, checks once for a network, drives
/// the asset update, the start-up fetch and the entry into the game, and removes the view once
/// the game has been entered and the bar is full. The bar advances a fixed amount per frame,
/// paced by the frames the previous launch needed.
/// </summary>
public sealed partial class Loading : Behaviour
{
    /// <summary>Key of the stored frame count of the previous launch.</summary>
    internal const string FrameCountKey = "LoadToGameFrameCount";

    /// <summary>The frame count assumed when none is stored, or the stored one is zero or less.</summary>
    internal const int DefaultFrameCount = 180;

    /// <summary>
    /// The largest stored frame count taken as it is (a minute at 60 frames a second); a larger one
    /// paces the bar as this one does.
    /// </summary>
    internal const int MaxStoredFrameCount = 3600;

    internal static readonly Color NormalTextColor = new(0.4f, 0.4f, 0.4f, 1);
    internal static readonly Color NoNetworkTextColor = new(1, 0, 0, 1);

    /// <summary>The status text when downloaded code is refused for want of a content key.</summary>
    internal const string UnsignedRefusedText = "Unsigned content refused";

    /// <summary>The panel's root view.</summary>
    internal UIComponent _mainView = null!;

    /// <summary>The status text, child "n3" of the view.</summary>
    internal UITextField _tips = null!;

    /// <summary>The progress bar, child "n1" of the view.</summary>
    internal UIProgressBar _progress = null!;

    /// <summary>The network was reachable at scene start; gates all per-frame work.</summary>
    internal bool _isHadNetwork;

    /// <summary>The entry step has finished (entry object instantiated).</summary>
    internal bool _hadEnterGame;

    /// <summary>Progress added per frame.</summary>
    internal float _per;

    /// <summary>Current progress, in the bar's units.</summary>
    internal float _currentProgress;

    /// <summary>Frame steps the bar has taken in this launch.</summary>
    private long _barSteps;

    /// <summary>
    /// <see cref="_per"/> as the exact fraction max² / (frame rate × stored count), numerator and
    /// denominator, each a whole number held exactly in double precision.
    /// </summary>
    private (double Numerator, double Denominator) _pace;

    /// <summary>Frames counted before the game was entered.</summary>
    internal int _enterGameFrameCount;

    /// <summary>The close step has run (it runs once).</summary>
    internal bool _isMarkClose;

    /// <summary>Fetched start-up items by item name ("init", "Mono.dll", ...); filled by the start-up fetch.</summary>
    internal Dictionary<string, byte[]> _assetBytes = [];

    /// <summary>Seconds accumulated since the last text step.</summary>
    internal float _textEffectIntervalTime;

    /// <summary>Rotation queue of the status text.</summary>
    internal Queue<string> _textEffects = new();

    protected internal override void Start()
    {
        GameTime.TargetFrameRate = 60;
        _mainView = SceneObject.GetBehaviour<UIPanel>()?.View
            ?? throw new InvalidOperationException("The loading behaviour needs a UI panel showing the loading view on its scene object.");
        _mainView.MakeFullScreen();
        _progress = _mainView.GetChild<UIProgressBar>("n1");
        _tips = _mainView.GetChild<UITextField>("n3");
        _tips.Text = "";

        FillTextEffects();
        Launch();
    }

    /// <summary>
    /// Reads the network's reachability and starts the launch on it, or shows why none can start: at
    /// scene start, and again for each new try of a launch that stopped.
    /// </summary>
    private void Launch()
    {
        var reachable = Application.Reachability != NetworkReachability.NotReachable;
        if (reachable && !ContentTrust.Current.PermitsDownloadedCode)
        {
            // Nothing is fetched or loaded: without a key nothing downloaded can be told from what was published.
            _isHadNetwork = false;
            EngineLog.Error("Downloaded code is refused: the app package sets no ContentPublicKey to check it against. "
                + "Start with --allow-unsigned for local work only.");
            _tips.Text = UnsignedRefusedText;
            _tips.Color = NoNetworkTextColor;
            _progress.Value = 0;
            Reach(LaunchProgress.Stopped);
        }
        else if (reachable)
        {
            BeginLaunch();
            StartRoutine(Watched(AssetUpdate(OnAssetUpdateFinished), LaunchProgress.Updating));
        }
        else if (TryPlayInstalled(PlayInstalledBecause.NoNetwork))
        {
            BeginLaunch();
            OnAssetUpdateFinished(true);
        }
        else
        {
            _isHadNetwork = false;
            _tips.Text = "No Internet";
            _tips.Color = NoNetworkTextColor;
            _progress.Value = 0;
            Reach(LaunchProgress.Stopped);
            ScheduleRetry("No Internet");
        }
    }

    /// <summary>The state of a launch that goes on: the bar paced from the stored count, the status text grey, the launch updating.</summary>
    private void BeginLaunch()
    {
        // Also without a network when the installed version plays: this flag gates the frame step.
        _isHadNetwork = true;
        _currentProgress = 0;
        var frameCount = StoredFrameCount();
        _per = (float)_progress.Max / GameTime.TargetFrameRate * (float)_progress.Max / frameCount;
        _pace = (_progress.Max * _progress.Max, (double)GameTime.TargetFrameRate * frameCount);
        _tips.Text = "Downloading...";
        _tips.Color = NormalTextColor;
        Reach(LaunchProgress.Updating);
    }

    private void FillTextEffects()
    {
        _textEffects.Enqueue("Downloading...");
        _textEffects.Enqueue("Downloading..");
        _textEffects.Enqueue("Downloading.");
    }

    /// <summary>
    /// The stored frame count of the previous launch, or the default when none is stored (or the
    /// preferences cannot be read). Zero or less counts as none, as a bar paced from it would never
    /// fill; above <see cref="MaxStoredFrameCount"/> the count is taken as that, because a step of
    /// max² / (60 × count) that small vanishes against the bar's single-precision value long before
    /// it is full.
    /// </summary>
    private static int StoredFrameCount()
    {
        var stored = AppPreferences.GetInt(FrameCountKey, DefaultFrameCount);
        return stored <= 0 ? DefaultFrameCount : Math.Min(stored, MaxStoredFrameCount);
    }

    protected internal override void Update()
    {
        if (RetryDue())
        {
            return;
        }
        if (!_isHadNetwork)
        {
            return;
        }

        _textEffectIntervalTime += GameTime.DeltaTime;
        // A view that says why the launch stopped keeps its reason and its bar as they are.
        if (_textEffectIntervalTime > 0.5f && !ShowsFailure)
        {
            // One step per frame at most: a long frame leaves its excess for the next one.
            _textEffectIntervalTime -= 0.5f;
            _textEffects.Enqueue(_tips.Text);
            _tips.Text = _textEffects.Dequeue();
        }

        // The steps so far times the exact step rather than a running sum of the rounded one: 2,160
        // single-precision additions of 0.0463 (a stored count of 3,600) come to 99.9986, a step
        // short of full, and only luck makes 108 of 0.9259 reach 100. So the bar is full on step
        // frame rate × count ÷ max, rounded up, whatever the count.
        _barSteps++;
        _currentProgress = (float)(_barSteps * _pace.Numerator / _pace.Denominator);
        if (!ShowsFailure)
        {
            _progress.Value = _currentProgress;
        }

        var hadEnterGame = _hadEnterGame;
        if (!hadEnterGame)
        {
            _enterGameFrameCount++;
        }

        if (_progress.Max > _currentProgress)
        {
            return;
        }
        _currentProgress = (float)_progress.Max;
        if (!hadEnterGame || _isMarkClose)
        {
            return;
        }

        _isMarkClose = true;
        if (_enterGameFrameCount < 100)
        {
            _enterGameFrameCount = 100;
        }
        try
        {
            // Frames run back to back (a test run) say nothing about how long the next launch takes.
            if (!GameTime.Unpaced)
            {
                AppPreferences.SetInt(FrameCountKey, _enterGameFrameCount);
            }
        }
        finally
        {
            // The game has been entered: a count that cannot be stored (disk full) still goes
            // to the log as an error, but must not leave the view over the game for good.
            SceneObject.SetActive(false);
            SceneObject.Destroy();
            Reach(LaunchProgress.Closed);
        }
    }

    /// <summary>The callback of the asset update: true starts the start-up fetch, false leaves the view as it is.</summary>
    public void OnAssetUpdateFinished(bool ok)
    {
        if (ok)
        {
            Reach(LaunchProgress.Fetching);
            StartRoutine(Watched(LoadInitAsset(EnterGame), LaunchProgress.Fetching));
        }
        else
        {
            Reach(LaunchProgress.Stopped);
        }
    }

    /// <summary>The bytes fetched for <paramref name="dllName"/>, or a new empty array when none were; never null.</summary>
    public byte[] GetAssetBytes(string dllName) =>
        // Each caller owns the array it is handed, so an absent item gives a fresh array rather
        // than the process-wide empty one (which "[]" would be).
        _assetBytes.TryGetValue(dllName, out var bytes) ? bytes : new byte[0];

    /// <summary>
    /// Where the start-up fetch reads an item: the hot-update copy as a "file://" location
    /// when it exists, else the package path (no scheme added). Names ending ".dll" are stored
    /// with ".bytes" appended.
    /// </summary>
    public static string GetWebRequestPath(string asset)
    {
        var localPath = HotUpdateItemPath(asset);
        var localLocation = LocalLocation(localPath);
        EngineLog.Info("startLoadDll1 : " + localLocation);
        if (File.Exists(localPath))
        {
            return localLocation;
        }
        var packagePath = Path.Combine(Application.StreamingAssetsPath, StartupItems.FileName(asset));
        EngineLog.Info("startLoadDll2 : " + packagePath);
        return packagePath;
    }

    /// <summary>The file of a start-up item in the hot-update directory (".bytes" appended to a ".dll" name), whether or not it exists.</summary>
    internal static string HotUpdateItemPath(string asset) => Path.Combine(HotSyncContent.AppHotfixResPath, StartupItems.FileName(asset));

    /// <summary>The request location of a hot-update file: "file://" in front unless it already is a URL.</summary>
    internal static string LocalLocation(string path) => path.Contains("://", StringComparison.Ordinal) ? path : "file://" + path;

}
