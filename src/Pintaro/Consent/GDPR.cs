using System.Collections;
using Pintaro.Engine;

namespace Pintaro.Consent;

/// <summary>
/// Decides on the main screen whether ads may start. Until a grown-up has answered once, the
/// consent panel shows a second after the screen starts. Its answer is a grown-up's (the panel's
/// buttons ask the grown-up gate first): ads for other children's games, which passes consent and
/// the child-directed flag to the ad service and starts the ad front, or no ads. After that, every
/// start of the main screen starts the ad front without the panel, or shows nothing at all: an
/// answer of no, on the panel or in the grown-ups' corner, is changed only in the corner, never by
/// a tap on a panel a child can reach.
/// </summary>
public class GDPR : MonoBehaviour
{
    /// <summary>The environment variable that names the privacy page.</summary>
    public const string PrivacyUrlVariable = "PINTARO_PRIVACY_URL";
    /// <summary>The privacy page shipped with the game, in the assets folder.</summary>
    public const string BundledPrivacyUrl = "file:privacy.html";
    public const string ConsentKey = StoredKeys.Consent;
    /// <summary>1 once a grown-up said no to ads (on the panel or in the corner); the panel then stays away.</summary>
    public const string RefusedKey = StoredKeys.AdsRefused;

    public string PrivacyUrl = DeployedPrivacyUrl();
    public SceneObject? GDPRObj;
    public SceneObject? AdsManager;

    /// <summary>The deployment's privacy page, or the bundled one.</summary>
    public static string DeployedPrivacyUrl()
        => DeploymentSettings.Get(PrivacyUrlVariable) ?? BundledPrivacyUrl;

    protected override void Start()
    {
        if (!StoredPreferences.HasKey(ConsentKey)) StoredPreferences.SetInt(ConsentKey, 0);
        StartCoroutine(Decide());
    }

    IEnumerator Decide()
    {
        // Game time: the wait stands still while the game is paused.
        yield return new WaitForSeconds(1f);
        if (StoredPreferences.GetInt(ConsentKey, 0) != 0)
        {
            AdsManager?.SetActive(true);
            GDPRObj?.SetActive(false);
        }
        else GDPRObj?.SetActive(!Refused && putAsideIn != GameEngine.Current);
    }

    // The run in which the panel was put aside: it does not come back each time the child goes home.
    static GameEngine? putAsideIn;

    /// <summary>A grown-up said no to ads; only the grown-ups' corner changes that.</summary>
    public static bool Refused => StoredPreferences.GetInt(RefusedKey, 0) == 1;

    /// <summary>The panel's "no ads", once the gate is answered: no ads, and the panel does not come back.</summary>
    public void NoAds()
    {
        Withdraw();
        GDPRObj?.SetActive(false);
        Log.Info("a grown-up chose no ads on the consent panel");
    }

    /// <summary>The panel's close button: nothing is decided, no ads run, and the panel asks again at the next start of the game.</summary>
    public void NotNow()
    {
        putAsideIn = GameEngine.Current;
        GDPRObj?.SetActive(false);
    }

    /// <summary>Consent is taken back (or never given): the ad service hears it and the banner goes.</summary>
    public static void Withdraw()
    {
        StoredPreferences.SetInt(ConsentKey, 0);
        StoredPreferences.SetInt(RefusedKey, 1);
        StoredPreferences.Save();
        Services.Ads?.SetConsent(false);
    }

    /// <summary>The grown-up agreed: the ad service hears it before the ad front starts it.</summary>
    public void Continue()
    {
        var ads = Services.Ads;
        if (ads != null)
        {
            ads.SetConsent(true);
            ads.SetMetaData("is_child_directed", "true");
        }
        else Log.Warning("no ad service is installed to pass the consent to");
        AdsManager?.SetActive(true);
        GDPRObj?.SetActive(false);
        StoredPreferences.SetInt(ConsentKey, 1);
        if (StoredPreferences.HasKey(RefusedKey)) StoredPreferences.DeleteKey(RefusedKey);
        // Written at once, so that a grown-up who agreed is not asked again after a crash.
        StoredPreferences.Save();
    }

    /// <summary>Opens the privacy page: a web address (https, or http on this machine), or the page bundled with the game.</summary>
    public void ShowPrivacy()
    {
        var url = PrivacyUrl?.Trim() ?? "";
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            var refusal = Uri.TryCreate(url, UriKind.Absolute, out var web) ? OutsideAddresses.Refusal(web) : "not a web address";
            if (refusal != null) Log.Error($"the privacy page '{url}' is not opened: {refusal}");
            else Application.OpenURL(url);
            return;
        }
        var page = BundledPage(url, ImageDownloads.AssetsRoot, out var problem);
        if (page == null)
        {
            Log.Error($"the privacy page '{url}' is not opened: {problem}");
            return;
        }
        page = InLanguage(page, Languages.Strings.Language);
        // The desktop's opener shows a local page in the browser; only a file of our own gets here.
        if (!Application.UrlOpener.Open(page)) Log.Warning($"the privacy page {page} could not be opened");
    }

    /// <summary>
    /// The full path of the page that <paramref name="url"/> names (file:name, file:///path or a
    /// plain path, relative to the assets folder), when it is an existing file inside that folder
    /// once every link is followed; null otherwise.
    /// </summary>
    internal static string? BundledPage(string url, string assetsRoot, out string problem)
    {
        problem = "";
        string path;
        try
        {
            if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            {
                if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
                {
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile || uri.IsUnc) { problem = "it is not a local file address"; return null; }
                    path = uri.LocalPath;
                }
                else path = Uri.UnescapeDataString(url["file:".Length..]);
            }
            else if (url.Contains(':') && !Path.IsPathRooted(url)) { problem = "only web pages and the bundled page are opened"; return null; }
            else path = url;
            if (path.Length == 0) { problem = "the address is empty"; return null; }

            var root = Path.TrimEndingDirectorySeparator(RealPath(Path.GetFullPath(assetsRoot)));
            var full = RealPath(Path.GetFullPath(path, root));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) { problem = $"it lies outside the assets folder {root}"; return null; }
            if (!File.Exists(full)) { problem = $"{full} does not exist"; return null; }
            return full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException or UriFormatException)
        {
            problem = $"it is not a usable path ({e.Message})";
            return null;
        }
    }

    /// <summary>
    /// The bundled page in the language the game speaks: "privacy.de.html" beside "privacy.html"
    /// when there is one, the page itself (English) otherwise.
    /// </summary>
    internal static string InLanguage(string page, string code)
    {
        var translated = Path.Combine(Path.GetDirectoryName(page) ?? "", Path.GetFileNameWithoutExtension(page) + "." + code + Path.GetExtension(page));
        return File.Exists(translated) ? translated : page;
    }

    /// <summary>The path with every link along it followed.</summary>
    static string RealPath(string full)
    {
        var top = Path.GetPathRoot(full) ?? "";
        var current = top;
        int links = 0;
        foreach (var part in full[top.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            var info = new FileInfo(next);
            if (info.LinkTarget != null)
            {
                if (++links > 40) throw new IOException("too many links");
                var target = info.ResolveLinkTarget(true);
                if (target != null) next = RealPath(target.FullName);
            }
            current = next;
        }
        return current;
    }
}
