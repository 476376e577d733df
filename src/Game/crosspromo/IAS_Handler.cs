using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// One cross-promotion banner on a menu: stays transparent until its set is ready, then shows
/// (fading in) the image of its position, takes the new image whenever the set is rebuilt, and
/// opens the promoted app's link when clicked.
/// </summary>
/// <remarks>
/// A banner asks the manager for its image once per build of its set: when the set has no
/// image at its position it waits for the next build instead of asking (and logging) every
/// frame, and a set rebuilt while game time stands still (a pause) is taken once.
/// </remarks>
public sealed class IAS_Handler : Component
{
    /// <summary>Seconds of real time a banner takes to fade in.</summary>
    public const float FadeSeconds = 0.4f;

    /// <summary>The banner's position in its set, 1-based.</summary>
    public int bannerID = 1;

    /// <summary>True: a backscreen banner; false: a main banner.</summary>
    public bool backscreen_ad;

    /// <summary>The current image has been taken from the manager.</summary>
    public bool textureSet;

    /// <summary>Game time at which this banner last started to (re)load.</summary>
    public float LastUpdated;

    /// <summary>The element that shows the image and carries its tint.</summary>
    public RawImage? TextureIas;

    /// <summary>The banner's key hint, shown only while the banner shows an image.</summary>
    public Label? KeyHint;

    private int _reloadedForBuild = -1;
    private int _askedForBuild = -1;

    protected override void OnCreated()
    {
        TextureIas = Get<RawImage>();
        if (!textureSet && TextureIas is not null)
        {
            TextureIas.Tint = new Color(1f, 1f, 1f, 0f);
        }
    }

    protected override void OnStarted()
    {
        if (!textureSet)
        {
            LoadTexture();
        }
    }

    protected override void OnFrame()
    {
        if (!textureSet)
        {
            LoadTexture();
        }

        IAS_Manager? manager = Manager();
        if (manager is not null)
        {
            float setTime = backscreen_ad ? manager.BackscreenLastUpdated : manager.MainLastUpdated;
            int build = BuildOf(manager);
            if (LastUpdated <= setTime && build != _reloadedForBuild)
            {
                _reloadedForBuild = build;
                LastUpdated = Time.Time;
                textureSet = false;
            }
        }

        if (TextureIas is not null && TextureIas.Opacity < 1f)
        {
            TextureIas.Opacity = FloatMath.Min(1f, TextureIas.Opacity + Time.RealDeltaTime / FadeSeconds);
        }

        if (KeyHint is not null && TextureIas is not null)
        {
            KeyHint.Opacity = TextureIas.Texture is null ? 0f : TextureIas.Opacity * TextureIas.Tint.A;
        }
    }

    /// <summary>Takes the banner's image from the manager when its set is ready.</summary>
    public void LoadTexture()
    {
        IAS_Manager? manager = Manager();
        if (manager is null || !(backscreen_ad ? manager.Backscreen_IASReady : manager.Main_IASReady))
        {
            return;
        }

        int build = BuildOf(manager);
        if (build == _askedForBuild)
        {
            return;
        }

        EngineTexture? texture = manager.GetAdTexture(bannerID, backscreen_ad);
        if (texture is null)
        {
            _askedForBuild = build;
            return;
        }

        if (TextureIas is not null)
        {
            if (TextureIas.Texture is null)
            {
                TextureIas.Opacity = 0f;
            }

            TextureIas.Texture = texture;
            TextureIas.Tint = new Color(1f, 1f, 1f, 1f);
        }

        textureSet = true;
    }

    /// <summary>The banner's button: opens the promoted app's link when the set is ready.</summary>
    public void FncBtnPress()
    {
        Log.Debug(Name + ": I am clicked.");
        IAS_Manager? manager = Manager();
        if (manager is null || !(backscreen_ad ? manager.Backscreen_IASReady : manager.Main_IASReady))
        {
            return;
        }

        string url = manager.GetAdURL(bannerID, backscreen_ad);
        if (url.Length == 0)
        {
            return;
        }

        string scheme = Engine.Settings.CrossPromoStoreScheme;
        if (!CrossPromoLinks.CanOpen(url, scheme))
        {
            Log.Warning($"Banner link not opened: only http, https{(scheme.Length > 0 ? " and " + scheme : "")} links are followed ({CrossPromoLinks.Describe(url)}).");
            TellCannotOpen();
            return;
        }

        if (!Engine.App.OpenUrl(url, scheme))
        {
            TellCannotOpen();
        }
    }

    /// <summary>What the player reads when a banner's link does not open.</summary>
    public const string CannotOpenText = "Cannot open the link";

    /// <summary>A click must get an answer on screen, not only a log line.</summary>
    private void TellCannotOpen()
    {
        if (GameManager.Instance is { IsDestroyed: false } gm && gm.Engine == Engine)
        {
            gm.ShowNotice(CannotOpenText);
        }
    }

    /// <summary>The manager of this banner's run, or null (none yet, or one left from another run).</summary>
    private IAS_Manager? Manager() =>
        IAS_Manager.Instance is { IsDestroyed: false } manager && manager.Engine == Engine ? manager : null;

    private int BuildOf(IAS_Manager manager) => backscreen_ad ? manager.BackscreenReadyCount : manager.MainReadyCount;
}
