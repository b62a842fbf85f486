using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Engine;

namespace Quiz.Client.Widgets;

/// <summary>
/// The avatar of list rows and profiles: a packed sprite or a downloaded picture; a tap opens the player's
/// profile. Names from outside become sprite paths only when they are plain names, and only web addresses
/// are downloaded; anything else shows the default picture.
/// </summary>
public class XHeadControls : Component, IPointerClickHandler
{
    public const string SpriteFolder = "ts";
    public const string DefaultSprite = "0";
    public const string PlaceholderFolder = "zy/ty";
    public const string PlaceholderSprite = "12";

    public Image? m_headImage;
    public RawImage? m_headRaw;
    public Image? m_maskImage;
    private string? m_headURL;
    private uint m_roleId;

    /// <summary>The last URL asked for; a picture that arrives for an earlier one is not shown.</summary>
    public string? HeadURL => m_headURL;

    public uint RoleId => m_roleId;

    public void LoadHead(string? url)
    {
        url ??= "";
        if (url.Contains("http", StringComparison.Ordinal))
            LoadHeadWithURL(url);
        else if (url == "/0")
            LoadHeadFromLocal(DefaultSprite);
        else
            LoadHeadFromLocal(url);
    }

    public void LoadHeadWithURL(string url)
    {
        m_headURL = url;
        ShowSprite(XResourcesUtils.LoadSpriteWithPath(PlaceholderSprite, PlaceholderFolder));
        if (!XGame.TryGetManager(out XResourcesUtils? resources))
        {
            OnPicture(url, null);
            return;
        }
        resources.LoadTextureWithUrl(url, picture => OnPicture(url, picture));
    }

    public void LoadHeadFromLocal(string name)
    {
        m_headURL = null;
        ShowSprite(XResourcesUtils.LoadSpriteWithPath(IsPlainName(name) ? name : DefaultSprite, SpriteFolder));
    }

    public void SetRoleId(uint roleId) => m_roleId = roleId;

    public void SetMaskColor(Color color)
    {
        if (m_maskImage != null)
            m_maskImage.Color = color;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (m_roleId == 0)
            return;
        XUtil.OnPlaySound("ButtonClick");
        var ui = XGame.UIManager;
        var top = ui.Context.GetPeekContext();
        // From a profile, another profile takes its place, so tapping through friends of friends keeps the stack
        // bounded; the profile's own avatar opens nothing new.
        if (top?.Name == XPanelNames.DataPanel)
        {
            if (top.Bundle?.GetUint(XBundleKeys.RoleId) == m_roleId)
                return;
            var next = XBundle.Create();
            next.SetUint(XBundleKeys.RoleId, m_roleId);
            ui.PopAndPush(XPanelNames.DataPanel, next);
            return;
        }
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.RoleId, m_roleId);
        ui.Push(XPanelNames.DataPanel, bundle);
    }

    /// <summary>A name with no path separator and no "..", so that it stays inside the sprite folder.</summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name.AsSpan().IndexOfAny('/', '\\') < 0 && !name.Contains("..", StringComparison.Ordinal);

    private void OnPicture(string url, Picture? picture)
    {
        if (url != m_headURL || IsDestroyed)
            return;
        if (picture != null)
        {
            if (m_headRaw != null)
            {
                m_headRaw.Picture = picture;
                m_headRaw.GameObject.SetActive(true);
            }
            m_headImage?.GameObject.SetActive(false);
        }
        else
        {
            ShowSprite(XResourcesUtils.LoadSpriteWithPath(DefaultSprite, SpriteFolder));
        }
    }

    private void ShowSprite(Sprite? sprite)
    {
        if (m_headImage != null)
        {
            m_headImage.Sprite = sprite;
            m_headImage.GameObject.SetActive(true);
        }
        m_headRaw?.GameObject.SetActive(false);
    }
}

/// <summary>A plain holder of an image and a text.</summary>
public class XHead : Component
{
    public Image? m_image;
    public Text? m_text;
}
