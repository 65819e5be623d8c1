using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Engine.Web;

namespace ORVEL;

/// <summary>
/// Base of the rows and cards that show a name beside a picture fetched from the web. The name is
/// shortened to fit; the picture (an https address, or a numeric social id's profile picture) is
/// downloaded and scaled to cover the row's picture frame, with the default picture and a loading
/// indicator until it arrives, fails or takes 3 s of frame time. A row hidden during a download
/// loads again when shown. A reply without a picture ends in the default picture, so a list that
/// loads one row at a time goes on; the frame size is the one the row was made with, so pictures
/// do not grow with each reload.
/// </summary>
public partial class ImageLoader : Component
{
    static ImageLoader() => StaticState.Register(typeof(ImageLoader));

    /// <summary>The base address of the social network's picture service (a setting).</summary>
    internal static Func<string> GraphBase { get; set; } = () => Constants.FB_GRAPH_LINK;

    public GameObject? imageDefault;
    public GameObject? loading;
    public Text? userName;
    public Image? userImage;

    protected Sprite? _sprite;
    protected string? _link;
    protected bool _showLoader = true;
    protected bool _isPause;
    protected bool _isLoaded;
    protected bool _isLoading;
    protected float _timeOut;

    private Vector2? _frameSize;
    private EngineTask? _download;
    private WebRequest? _request;

    public Sprite? sprite => _sprite;
    public bool IsLoaded => _isLoaded;
    public bool IsLoading => _isLoading;

    protected override void Awake() => _isPause = false;

    protected override void OnDisable()
    {
        if (!_isLoading) return;
        _isPause = true;
        EndDownload();
    }

    protected override void OnEnable()
    {
        if (_isLoading && _isPause && _link != null)
        {
            _isPause = false;
            LoadImage();
        }
    }

    protected override void OnDestroy() => EndDownload();

    public virtual void CheckingName(string myName) => CheckingName(myName, MAX_CHAR);

    public void CheckingName(string myName, int maxChar)
    {
        if (userName != null) userName.TextValue = ShortenName(myName, maxChar);
    }

    public virtual void CheckingLoadImage(string imagePath, string fbId)
    {
        var address = PictureAddress(imagePath, fbId, GraphBase());
        if (address is null)
        {
            ShowDefault();
            return;
        }
        _link = address;
        LoadImage();
    }

    public void LoadImage()
    {
        Cleanup();
        imageDefault?.SetActive(true);
        loading?.SetActive(_showLoader);
        _isLoading = true;
        EndDownload();
        if (_link is null) return;
        _download = StartTask(WaitForLoading(_link), nameof(WaitForLoading));
    }

    private IEnumerator WaitForLoading(string url)
    {
        _timeOut = 0f;
        var request = _request = WebRequest.GetTexture(url);
        try
        {
            request.Send();
            while (!request.IsDone && _timeOut < TIME_OUT)
            {
                yield return WaitForEndOfFrame.Instance;
                _timeOut += Time.DeltaTime;
            }
            if (!request.IsDone)
            {
                request.Abort();
                ShowDefault();
                yield break;
            }
            if (request.Result != WebRequestResult.Success)
            {
                Log.Warn(request.Error ?? "picture download failed");
                ShowDefault();
                yield break;
            }
            if (request.Image is not { } picture)
            {
                ShowDefault();
                yield break;
            }
            var texture = new Texture2D(picture.Width, picture.Height, picture.Rgba) { Name = "avatar" };
            _sprite = Sprite.Create(texture, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 100f);
            if (userImage != null)
            {
                ScaleTo(picture.Width, picture.Height);
                userImage.Sprite = _sprite;
            }
            _isLoaded = true;
            ShowFBImage();
        }
        finally
        {
            request.Dispose();
            if (_request == request) _request = null;
        }
    }

    private void EndDownload()
    {
        StopTask(_download);
        _download = null;
        _request?.Dispose();
        _request = null;
    }

    private void ScaleTo(int width, int height)
    {
        var rect = userImage?.RectTransform;
        if (rect is null) return;
        _frameSize ??= rect.Size;
        var size = ScaledSize(_frameSize.Value, width, height);
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
    }

    public void SetSprite(Sprite? sprite)
    {
        if (sprite is null) return;
        _sprite = sprite;
        ScaleTo(sprite.Texture.Width, sprite.Texture.Height);
        if (userImage != null) userImage.Sprite = sprite;
        ShowFBImage();
    }

    public void ShowDefault()
    {
        loading?.SetActive(false);
        _isLoading = false;
        imageDefault?.SetActive(true);
        userImage?.Transform.Parent?.GameObject.SetActive(false);
        _sprite = null;
    }

    public void ShowFBImage()
    {
        loading?.SetActive(false);
        _isLoading = false;
        userImage?.Transform.Parent?.GameObject.SetActive(true);
        imageDefault?.SetActive(false);
    }

    public void Cleanup()
    {
        if (_sprite != null)
        {
            _sprite.Texture.Destroy();
            _sprite = null;
        }
        Resources.UnloadUnusedAssets();
    }
}
