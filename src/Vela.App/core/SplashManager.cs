using System.Collections;
using System.Numerics;
using Vela.App.Platform;
using Vela.Engine;

namespace Vela.App;

/// <summary>One item of the splash: a picture or a video clip.</summary>
public abstract class SplashItem;

/// <summary>A picture shown with a fade in, a hold and a fade out.</summary>
public sealed class SplashPicture : SplashItem
{
    public SplashPicture(string texturePath, int width, int height)
    {
        TexturePath = texturePath;
        Width = width;
        Height = height;
    }

    /// <summary>The picture file.</summary>
    public string TexturePath { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>A picture from the resources ("Splash/Logo"), or null when it is missing.</summary>
    public static SplashPicture? FromResource(string path)
    {
        var file = AppResources.FindImage(path);
        var size = ImageFileInfo.TryGetSize(file);
        if (file == null || size == null)
        {
            Log.Warning($"splash: picture {path} is missing");
            return null;
        }
        return new SplashPicture(file, size.Value.Width, size.Value.Height);
    }
}

/// <summary>A video clip played to its end.</summary>
public sealed class SplashVideo(IVideoClip clip) : SplashItem
{
    public IVideoClip Clip { get; } = clip;
}

/// <summary>
/// Controller of the splash scene: plays the opening pictures and videos one after another, lets
/// the user skip them, records the web view's default user agent and fades to white into the
/// spawn scene.
/// </summary>
public sealed class SplashManager : Component
{
    public const float FADE_TIME = 0.5f;
    public const float WAIT_TIME = 1.0f;

    /// <summary>How long the scene change waits for the web view to report its user agent before using the desktop default.</summary>
    public const float UserAgentWaitSeconds = 10f;

    /// <summary>The white fade into the spawn scene.</summary>
    public const float TransitionFadeTime = 0.5f;

    private IDefaultUserAgentSource? _webview;
    private Canvas? _canvas;
    private Image? _image;
    private IVideoPlayer? _videoPlayer;
    private Image? _rawImage;
    private Button? _skipButton;
    private List<SplashItem?> _splashList = [];
    private int _currentIndex;
    private bool isTransitionScene;
    private bool _pictureFading;
    private Func<bool>? _isAnimating;

    public IDefaultUserAgentSource? WebView { get => _webview; set => _webview = value; }
    public Canvas? Canvas { get => _canvas; set => _canvas = value; }
    public Image? PictureImage { get => _image; set => _image = value; }
    public IVideoPlayer? VideoPlayer { get => _videoPlayer; set => _videoPlayer = value; }
    public Image? RawImage { get => _rawImage; set => _rawImage = value; }
    public Button? SkipButton { get => _skipButton; set => _skipButton = value; }
    public List<SplashItem?> SplashList { get => _splashList; set => _splashList = value ?? []; }

    public int CurrentIndex => _currentIndex;
    public bool IsTransitionScene => isTransitionScene;

    // A picture fading in or out is an animation to whoever waits for the screen to settle.
    protected override void Awake()
    {
        _isAnimating = () => _pictureFading;
        Engine.Animations.Add(_isAnimating);
    }

    protected override void OnDestroy()
    {
        if (_isAnimating != null) Loop?.Animations.Remove(_isAnimating);
        _isAnimating = null;
        // A clip still playing when the scene goes (a skip) ends with it.
        if (_videoPlayer?.Clip != null && _splashList.Any(item => item is SplashVideo v && ReferenceEquals(v.Clip, _videoPlayer.Clip)))
            _videoPlayer.Stop();
    }

    protected override void Start()
    {
        isTransitionScene = false;
        _skipButton?.OnClick.AddListener(OnSkipButton);
        _webview?.Prepare();
        // The gate's first request comes after the splash: its connection to the API host is opened meanwhile.
        _ = com.ombel.tarvik.ApiWarmUp.ConnectAsync(ApplicationManager.Instance.Url, Engine.GetService<IBackendReadiness>()?.Ready);
        if (_splashList.Count == 0) TransitionScene();
        else StartSplash(_currentIndex);
    }

    public void OnSkipButton() => TransitionScene();

    private void StartSplash(int index)
    {
        HideItemElements();
        var item = index >= 0 && index < _splashList.Count ? _splashList[index] : null;
        switch (item)
        {
            case SplashVideo video when _videoPlayer != null && _rawImage != null:
                var videoScale = CanvasWidth / Math.Max(1, video.Clip.Width);
                Fit(_rawImage, video.Clip.Width * videoScale, video.Clip.Height * videoScale);
                _rawImage.Owner.SetActive(true);
                _videoPlayer.Clip = video.Clip;
                _videoPlayer.Frame = 0;
                _videoPlayer.Play();
                StartSteps(VideoStep(video.Clip));
                break;
            case SplashPicture picture when _image != null:
                _image.Owner.SetActive(true);
                _image.Texture = null;
                _image.TexturePath = picture.TexturePath;
                var scale = CanvasWidth / Math.Max(1, picture.Width);
                Fit(_image, picture.Width * scale, picture.Height * scale);
                StartSteps(FadeInStep());
                break;
            default:
                // A missing item (or one this platform cannot play) ends the splash.
                TransitionScene();
                break;
        }
    }

    private void HideItemElements()
    {
        _rawImage?.Owner.SetActive(false);
        if (_image == null) return;
        _image.Owner.SetActive(false);
        _image.Alpha = 0f;
    }

    private float CanvasWidth => _canvas?.CanvasSize.X ?? _canvas?.ReferenceWidth ?? 1080f;

    private static void Fit(Image element, float width, float height) =>
        element.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(width, height));

    private IEnumerator FadeInStep()
    {
        _pictureFading = true;
        _image!.Alpha = 0f;
        var t = 0f;
        yield return null;
        // The time is counted before it is shown, so the picture is already visible in the fade's first frame.
        while (t <= FADE_TIME)
        {
            t += Engine.Clock.DeltaTime;
            _image.Alpha = Math.Min(1f, t / FADE_TIME);
            yield return null;
        }
        // The last frame's step may pass the fade time before reaching 1: the hold shows the picture fully.
        _image.Alpha = 1f;
        _pictureFading = false;
        StartSteps(WaitStep());
    }

    private IEnumerator WaitStep()
    {
        var t = 0f;
        while (t <= WAIT_TIME)
        {
            t += Engine.Clock.DeltaTime;
            yield return null;
        }
        StartSteps(FadeOutStep());
    }

    private IEnumerator FadeOutStep()
    {
        _pictureFading = true;
        _image!.Alpha = 1f;
        var t = 0f;
        yield return null;
        while (t <= FADE_TIME)
        {
            _image.Alpha = 1f - t / FADE_TIME;
            t += Engine.Clock.DeltaTime;
            yield return null;
        }
        _image.Owner.SetActive(false);
        _pictureFading = false;
        CheckSplash();
    }

    private IEnumerator VideoStep(IVideoClip clip)
    {
        while (_videoPlayer!.Frame + 1 < clip.FrameCount - 1)
        {
            if (_rawImage != null) _rawImage.Texture = _videoPlayer.Texture;
            yield return null;
        }
        _videoPlayer.Stop();
        _rawImage?.Owner.SetActive(false);
        CheckSplash();
    }

    private void CheckSplash()
    {
        _currentIndex++;
        if (_currentIndex < _splashList.Count) StartSplash(_currentIndex);
        else TransitionScene();
    }

    /// <summary>Begins the change to the spawn scene once, however often it is asked for.</summary>
    private void TransitionScene()
    {
        if (isTransitionScene) return;
        isTransitionScene = true;
        Log.Info($"splash: to the spawn scene after {Math.Min(_currentIndex, _splashList.Count)} of {_splashList.Count} items");
        StartSteps(TransitionSteps());
    }

    private IEnumerator TransitionSteps()
    {
        // Items still playing are not stopped; they end with the scene.
        var waited = 0f;
        string? userAgent;
        while ((userAgent = _webview?.TryGetDefaultUserAgent()) == null && _webview != null && waited < UserAgentWaitSeconds)
        {
            waited += Engine.Clock.DeltaTime;
            yield return null;
        }
        if (userAgent == null)
        {
            Log.Warning("splash: the web view did not report its user agent; using the desktop default");
            userAgent = FixedUserAgentSource.DesktopDefault;
        }
        ApplicationManager.Instance.WebviewUserAgent = userAgent;

        var fade = FadeManager.Instance;
        if (fade == null)
        {
            SceneNavigator.Instance?.TransitionScene(SceneNavigator.SceneType.Spawn);
            yield break;
        }
        fade.ShowFade(() =>
        {
            SceneNavigator.Instance?.TransitionScene(SceneNavigator.SceneType.Spawn);
            fade.HideFade(null);
        }, Color.White, TransitionFadeTime);
    }
}
