using System.Collections;
using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Carousel;

/// <summary>
/// The main screen's carousel: a one-row (or one-column) strip of equal elements that the child
/// drags, that snaps so that one element sits centred in a window one cell large, and that shows
/// the centred element big and its neighbours small. It sits on the list content (with a grid
/// layout); the content's parent carries the scroll view.
/// </summary>
public class ScrollListManager : MonoBehaviour
{
    public string saveIndexString = "ColoringList";
    public bool horizontalList;
    public float cellSizeX = 512f;
    public float cellSizeY = 288f;
    public float spacing = -50f;
    public bool useButtons;
    public SceneObject? backwardButton;
    public SceneObject? forwardButton;
    List<float> snapPositions = new();
    float currentCharCheckTemp;
    Vector3 newLerpPosition;
    bool lerping;
    readonly float lerpingSpeed = 0.1f;
    readonly float focusedElementScale = 1.2f;
    readonly float unfocusedElementsScale = 0.5f;
    List<SceneObject> listOfCharacters = new();
    bool buttonPressed;
    int currentCharacter;
    int firstPos;
    readonly int texWidth = PageLayout.Width;
    readonly int texHeight = PageLayout.Height;
    public bool moreGames;

    ScrollRect? scrollRect;
    Routine? buttonLock;
    /// <summary>Where the arrow taps since the last glide ended are taking the list (-1: none), so that each quick tap moves one element further.</summary>
    int arrowTarget = -1;

    /// <summary>
    /// Elements this far from the centred one on each side are awake (active: laid out, drawn,
    /// tappable, their thumbnail checked); the others sleep, inactive, costing a frame nothing,
    /// so that a list of ten thousand costs what a list of a few dozen does.
    /// </summary>
    public const int AwakeReach = CardPictures.Reach + CardPictures.Slack;
    // The elements awake now, by index.
    [NotCopied] readonly HashSet<int> awake = new();
    // While a build wakes its elements: it checks their thumbnails all at once afterwards.
    bool building;

    /// <summary>
    /// Raised with an element's index just before it wakes: whoever made the element may put the
    /// real one in its place now (a list of thousands is built of empty shells that become
    /// cards only when they come near the view).
    /// </summary>
    internal event Action<int>? Waking;
    /// <summary>The element the next build stays on instead of the saved one; -1 for the saved one.</summary>
    int keepIndex = -1;

    /// <summary>The saved thumbnails the cards show over their pictures.</summary>
    [NotCopied] CardThumbnails? thumbnails;
    CardThumbnails Thumbnails => thumbnails ??= new CardThumbnails(this, texWidth, texHeight);

    [NotCopied] CarouselCards? cards;
    /// <summary>The cards, and the one place that changes them and asks for a build.</summary>
    internal CarouselCards Cards => cards ??= new CarouselCards(this);

    // What the screen (and tests) may read of the carousel's state.
    internal IReadOnlyList<float> SnapPositions => snapPositions;
    internal IReadOnlyList<SceneObject> Elements => listOfCharacters;
    internal int CurrentCharacter => currentCharacter;
    internal float CatchHalfWidth => currentCharCheckTemp;
    internal bool Lerping => lerping;
    internal bool ArrowLocked => buttonPressed;
    internal Vector3 LerpTarget => newLerpPosition;

    /// <summary>
    /// The part of a page its card shows, as fractions of the page from its bottom-left corner: the
    /// part of the paint screen that its tools leave visible, which a save keeps and every bundled
    /// page is drawn in.
    /// </summary>
    internal static Rect DrawnPart => ScreenshotManager.CaptureRect(1, 1);

    /// <summary>The element centred now; none in an empty list.</summary>
    internal SceneObject? CurrentElement => currentCharacter >= 0 && currentCharacter < listOfCharacters.Count ? listOfCharacters[currentCharacter] : null;

    RectTransform Content => (RectTransform)transform;
    int Count => snapPositions.Count;

    /// <summary>Raised with the new index when another element comes to the centre, and after every build.</summary>
    internal event Action<int>? CentreChanged;
    int reportedCentre = -1;

    /// <summary>The largest an element is shown, in view pixels: its cell at the centre's enlarged scale.</summary>
    internal Vector2 ShownCellSize => new Vector2(cellSizeX, cellSizeY) * (focusedElementScale * Canvas.ScaleFactor);

    void ReportCentre(bool always)
    {
        if (!always && reportedCentre == currentCharacter) return;
        reportedCentre = currentCharacter;
        CentreChanged?.Invoke(currentCharacter);
    }

    protected override void Awake() => MyAwake();

    /// <summary>A hidden list cannot be scrolled: its arrows say so.</summary>
    protected override void OnDisable()
    {
        SetButtonInactive(backwardButton);
        SetButtonInactive(forwardButton);
    }

    protected override void FixedUpdate()
    {
        // A manual rebuild, for trying out a list while its elements are edited.
        if (Input.GetButtonDown("Jump")) MyAwake();
    }

    /// <summary>Builds (or rebuilds) the carousel from the children the content has now.</summary>
    public void MyAwake()
    {
        Cards.Built();
        int saved = StoredPreferences.GetInt(saveIndexString, 0);
        lerping = false;
        buttonPressed = false;
        arrowTarget = -1;
        if (buttonLock != null) { StopCoroutine(buttonLock); buttonLock = null; }
        firstPos = moreGames ? 0 : saved;
        if (keepIndex >= 0) firstPos = keepIndex;
        keepIndex = -1;

        var grid = GetComponent<GridLayoutGroup>();
        scrollRect = transform.Parent?.GetComponent<ScrollRect>();
        var viewRect = transform.Parent as RectTransform;
        if (grid == null || scrollRect == null || viewRect == null || transform is not RectTransform)
        {
            Log.Error($"carousel '{name}' needs a grid layout on itself and a scroll view on its parent");
            snapPositions = new List<float>();
            listOfCharacters = new List<SceneObject>();
            return;
        }

        // The elements far from view sleep inactive; the others keep their places beside them.
        grid.keepCellsOfInactive = true;
        if (grid.cellSize.LengthSquared() < 1e-10f) grid.cellSize = new Vector2(cellSizeX, cellSizeY);
        else { cellSizeX = grid.cellSize.X; cellSizeY = grid.cellSize.Y; }

        viewRect.size = new Vector2(cellSizeX, cellSizeY);

        if (horizontalList)
        {
            scrollRect.horizontal = true;
            scrollRect.vertical = false;
            if (grid.spacing.LengthSquared() < 1e-10f) grid.spacing = new Vector2(spacing, 0f);
            else if (grid.spacing.X != 0f) spacing = grid.spacing.X;
            grid.startAxis = GridLayoutGroup.Axis.Vertical;
            grid.constraint = GridLayoutGroup.Constraint.FixedRowCount;
            grid.constraintCount = 1;
        }
        else
        {
            scrollRect.horizontal = false;
            scrollRect.vertical = true;
            if (grid.spacing.LengthSquared() < 1e-10f) grid.spacing = new Vector2(0f, spacing);
            else if (grid.spacing.Y != 0f) spacing = grid.spacing.Y;
            grid.startAxis = GridLayoutGroup.Axis.Horizontal;
            grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            grid.constraintCount = 1;
        }

        float cell = horizontalList ? cellSizeX : cellSizeY;
        currentCharCheckTemp = (cell + spacing) * 0.5f;

        snapPositions = new List<float>();
        listOfCharacters = new List<SceneObject>();
        for (int i = 0; i < transform.childCount; i++) listOfCharacters.Add(transform.GetChild(i).gameObject);
        int n = listOfCharacters.Count;

        if (n > 0)
        {
            float first;
            if (horizontalList)
            {
                Content.size = new Vector2(cellSizeX * n + spacing * (n - 1), cellSizeY);
                first = Content.rect.width * 0.5f - cellSizeX * 0.5f;
            }
            else
            {
                Content.size = new Vector2(cellSizeX, cellSizeY * n + spacing * (n - 1));
                first = Content.rect.height * 0.5f - cellSizeY * 0.5f;
            }
            snapPositions.Add(first);
            for (int i = 1; i < n; i++) snapPositions.Add(snapPositions[i - 1] - (cell + spacing));
        }
        else
        {
            // Nothing to show yet (the catalog has not filled the list): an empty strip.
            Content.size = horizontalList ? new Vector2(0f, cellSizeY) : new Vector2(cellSizeX, 0f);
        }

        for (int i = 0; i < n; i++)
        {
            float s = i == 0 ? focusedElementScale : unfocusedElementsScale;
            listOfCharacters[i].transform.localScale = new Vector3(s, s, 1f);
        }

        SetNewPos(firstPos);
        awake.Clear();
        building = true;
        try { WakeAroundCurrent(all: true); }
        finally { building = false; }
        LoadAllTexture();
        ReportCentre(always: true);
    }

    /// <summary>
    /// Wakes the elements within <see cref="AwakeReach"/> of the centred one and puts the others
    /// to sleep; <paramref name="all"/> looks at every element (after a build), otherwise only at
    /// those that were awake.
    /// </summary>
    void WakeAroundCurrent(bool all)
    {
        int n = listOfCharacters.Count;
        if (n == 0) { awake.Clear(); return; }
        int c = Math.Clamp(currentCharacter, 0, n - 1);
        int from = Math.Max(0, c - AwakeReach), to = Math.Min(n - 1, c + AwakeReach);
        if (all)
        {
            for (int i = 0; i < n; i++)
                if (i < from || i > to) Sleep(i);
        }
        else
        {
            foreach (var i in awake.ToArray())
                if (i < from || i > to) { Sleep(i); awake.Remove(i); }
        }
        for (int i = from; i <= to; i++)
        {
            if (awake.Contains(i)) continue;
            Wake(i);
            awake.Add(i);
        }
    }

    void Sleep(int i)
    {
        var o = listOfCharacters[i];
        if (!o.IsDestroyed) o.SetActive(false);
    }

    void Wake(int i)
    {
        Waking?.Invoke(i);
        // The element may have been put in place of a shell just now.
        if (i < transform.childCount) listOfCharacters[i] = transform.GetChild(i).gameObject;
        var o = listOfCharacters[i];
        if (o.IsDestroyed) return;
        if (!o.activeSelf)
        {
            float s = i == currentCharacter ? focusedElementScale : unfocusedElementsScale;
            o.transform.localScale = new Vector3(s, s, 1f);
            o.SetActive(true);
        }
        if (!building) LoadTexture(i);
    }

    /// <summary>
    /// Builds the carousel again from the children the content has now, staying on
    /// <paramref name="element"/> while it is still one of them (and otherwise on the place the
    /// centred element had) rather than going back to the element opened last: elements that come
    /// and go beside it do not move what the child looks at.
    /// </summary>
    internal void RebuildKeeping(SceneObject? element)
    {
        keepIndex = element != null && !element.IsDestroyed && element.transform.Parent == transform
            ? element.transform.GetSiblingIndex()
            : Math.Max(0, currentCharacter);
        MyAwake();
    }

    /// <summary>Puts the content on element <paramref name="num"/> at once, without a glide.</summary>
    void SetNewPos(int num)
    {
        int n = Count;
        if (n == 0)
        {
            currentCharacter = 0;
            newLerpPosition = Content.localPosition;
            return;
        }
        // The catalog may have shrunk since the element was opened: stay on the nearest one there is.
        num = Math.Clamp(num, 0, n - 1);
        var target = horizontalList ? new Vector3(snapPositions[num], 0f, 0f) : new Vector3(0f, snapPositions[n - 1 - num], 0f);
        currentCharacter = num;
        newLerpPosition = target;
        Content.localPosition = target;
        lerping = true;
    }

    // ----- the frame step -----

    protected override void LateUpdate() => FrameStep();

    /// <summary>One frame of the carousel, after every other update of the frame.</summary>
    internal void FrameStep()
    {
        int n = Count;
        if (n == 0 || scrollRect == null)
        {
            SetButtonInactive(backwardButton);
            SetButtonInactive(forwardButton);
            return;
        }

        // 1. A finger on the screen stops a glide where the content is (except just after an arrow press).
        if (PointerHeld() && !buttonPressed)
        {
            arrowTarget = -1;
            SetCurrentCharacter();
            newLerpPosition = Content.localPosition;
        }

        // 2. Snap once the content has slowed down.
        float velocity = horizontalList ? scrollRect.velocity.X : scrollRect.velocity.Y;
        if (!lerping && MathF.Abs(velocity) < 100f) SetLerpPositionToClosestSnapPoint();
        else SetCurrentCharacter();

        // 3. The centred element big, its neighbours smaller the further they are.
        ScaleAroundCurrent();

        // 4. Glide a tenth of the remaining way.
        if (lerping)
        {
            var current = Content.localPosition;
            var next = current + (newLerpPosition - current) * lerpingSpeed;
            Content.localPosition = next;
            // Far along a long list a tenth of the last pixel rounds to nothing: the glide ends there too.
            if (Vector3.Distance(next, newLerpPosition) < 1f || next == current)
            {
                Content.localPosition = newLerpPosition;
                scrollRect.velocity = Vector2.Zero;
                lerping = false;
                arrowTarget = -1;
                // The sleeping elements are given their scale when they wake.
                foreach (var i in awake)
                    if (i != currentCharacter) SetScale(i, unfocusedElementsScale);
            }
        }

        // 5. The arrows: dimmed while the end they point past is centred.
        float p = Axis(Content.localPosition);
        if (horizontalList)
        {
            SetButton(forwardButton, p > snapPositions[n - 1] + spacing * -0.5f);
            SetButton(backwardButton, p < snapPositions[0] + spacing * 0.5f);
        }
        else
        {
            SetButton(backwardButton, p > snapPositions[n - 1] + spacing * -0.5f);
            SetButton(forwardButton, p < snapPositions[0] + spacing * 0.5f);
        }

        // 6. The elements near the middle awake, the others asleep; whoever keeps the elements'
        // pictures hears which one is in the middle now.
        if (reportedCentre != currentCharacter) WakeAroundCurrent(all: false);
        ReportCentre(always: false);
    }

    internal static bool PointerHeld()
    {
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButton(0)) return true;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var phase = Input.GetTouch(i).phase;
            if (phase != TouchPhase.Ended && phase != TouchPhase.Canceled) return true;
        }
        return false;
    }

    float Axis(Vector3 v) => horizontalList ? v.X : v.Y;

    /// <summary>The element that snap position <paramref name="i"/> centres (a vertical list is filled from the top, so it runs mirrored).</summary>
    int ElementFor(int i) => horizontalList ? i : Count - 1 - i;

    /// <summary>The first catch window (open below, closed above) that holds <paramref name="p"/>, or -1.</summary>
    int WindowOf(float p)
    {
        float t = currentCharCheckTemp;
        int n = snapPositions.Count;
        if (n == 0) return -1;
        if (t > 1f && float.IsFinite(p))
        {
            // The snap points lie evenly, 2t apart, falling from the first: only the windows
            // around the estimate can hold p, and the lowest of those that do is the one.
            double estimate = (snapPositions[0] - (double)p) / (2.0 * t);
            int guess = (int)Math.Clamp(Math.Round(estimate), -2.0, n + 1.0);
            for (int i = Math.Max(0, guess - 2); i <= Math.Min(n - 1, guess + 2); i++)
                if (InWindow(p, i, t)) return i;
            // Past either end nothing holds it, as the full search would find.
            if (guess - 2 <= 0 || guess + 2 >= n - 1) return -1;
        }
        for (int i = 0; i < n; i++)
            if (InWindow(p, i, t)) return i;
        return -1;
    }

    bool InWindow(float p, int i, float t)
    {
        float snap = snapPositions[i];
        return p > snap - t - 1f && p <= snap + t;
    }

    void SetCurrentCharacter()
    {
        int i = WindowOf(Axis(Content.localPosition));
        if (i >= 0) currentCharacter = ElementFor(i);
    }

    void SetLerpPositionToClosestSnapPoint()
    {
        int i = WindowOf(Axis(Content.localPosition));
        if (i < 0) return;
        newLerpPosition = horizontalList ? new Vector3(snapPositions[i], 0f, 0f) : new Vector3(0f, snapPositions[i], 0f);
        lerping = true;
        currentCharacter = ElementFor(i);
    }

    void ScaleAroundCurrent()
    {
        int n = Count;
        int c = Math.Clamp(currentCharacter, 0, n - 1);
        var pos = Content.localPosition;
        float o = horizontalList ? snapPositions[c] - pos.X : snapPositions[c] + pos.Y;
        float step = 2f * currentCharCheckTemp;
        // A one-element strip has no neighbours to scale.
        SetScale(c, ScaleAt(MathF.Abs(o)));
        if (c + 1 < n) SetScale(c + 1, ScaleAt(MathF.Abs(o - step)));
        if (c - 1 >= 0) SetScale(c - 1, ScaleAt(MathF.Abs(o + step)));
    }

    /// <summary>1.2 at the centre, falling linearly to 0.5 one step away, and 0.5 beyond.</summary>
    float ScaleAt(float d)
    {
        float F = focusedElementScale, U = unfocusedElementsScale;
        float step = MathF.Abs(2f * currentCharCheckTemp);
        if (!(d < step)) return U;
        float r = MathF.Abs(d * (F - U) / step - F);
        return U < r && r <= F ? r : U;
    }

    void SetScale(int i, float s)
    {
        if (i < 0 || i >= listOfCharacters.Count) return;
        var o = listOfCharacters[i];
        if (o.IsDestroyed) return;
        o.transform.localScale = new Vector3(s, s, 1f);
    }

    void SetButton(SceneObject? button, bool enabled)
    {
        if (enabled) SetButtonActive(button); else SetButtonInactive(button);
    }

    void SetButtonActive(SceneObject? button) => ShowArrow(button, 1f, true);

    void SetButtonInactive(SceneObject? button) => ShowArrow(button, 0.3f, false);

    void ShowArrow(SceneObject? button, float alpha, bool interactable)
    {
        if (!useButtons || button == null) return;
        var image = button.GetComponent<Image>();
        if (image != null) image.color = new Color(1f, 1f, 1f, alpha);
        var b = button.GetComponent<Button>();
        if (b != null) b.interactable = interactable;
    }

    // ----- the arrows -----

    /// <summary>
    /// One element back. Quick taps add up: each moves the list one element further than the
    /// one before took it, even while it still glides there.
    /// </summary>
    public void BackwardButtonPressed() => MoveBy(-1);

    /// <summary>One element on; quick taps add up like those of the backward arrow.</summary>
    public void ForwardButtonPressed() => MoveBy(+1);

    void MoveBy(int by)
    {
        int n = Count;
        if (n == 0) return;
        int from = arrowTarget >= 0 ? arrowTarget : currentCharacter;
        int to = from + by;
        if (to < 0 || to > n - 1) return;
        buttonPressed = true;
        arrowTarget = to;
        currentCharacter = to;
        var now = Content.localPosition;
        newLerpPosition = horizontalList
            ? new Vector3(snapPositions[to], now.Y, 0f)
            : new Vector3(now.X, snapPositions[n - 1 - to], 0f);
        lerping = true;
        if (buttonLock != null) StopCoroutine(buttonLock);
        buttonLock = StartCoroutine(ButtonPressed());
    }

    /// <summary>For a moment after an arrow press, touches leave the move alone (the press itself held the pointer).</summary>
    IEnumerator ButtonPressed()
    {
        yield return new WaitForSeconds(0.4f);
        buttonPressed = false;
        buttonLock = null;
    }

    // ----- opening a picture -----

    /// <summary>Opens element <paramref name="index"/> on the paint screen.</summary>
    public void LoadGame(int index) => PictureOpening.Open(this, index);

    protected override void OnApplicationPause(bool paused)
    {
        Services.Ads?.OnApplicationPause(paused);
    }

    // ----- saved thumbnails -----

    /// <summary>The awake elements' thumbnails (the sleeping ones' are looked at when they wake).</summary>
    void LoadAllTexture()
    {
        var indices = awake.Where(i => i < transform.childCount).Order().ToArray();
        // A card must never show less than its saved canvas holds (after a crash only the canvas was written).
        if (!moreGames) SavedThumbnails.RefreshStale(indices.Select(SaveKeyOf).OfType<string>());
        foreach (var i in indices) Thumbnails.Show(i);
    }

    /// <summary>One element's thumbnail, checked against its saved canvas first.</summary>
    void LoadTexture(int i)
    {
        if (i >= transform.childCount) return;
        if (!moreGames && SaveKeyOf(i) is { } key) SavedThumbnails.RefreshStale(new[] { key });
        Thumbnails.Show(i);
    }

    /// <summary>
    /// The key element <paramref name="index"/>'s canvas and thumbnail are kept under: the list's
    /// name and the index, or, for a family's own page, the key its file gives it; none for an
    /// element that stands in for pictures that are not there.
    /// </summary>
    internal string? SaveKeyOf(int index) => Cards.EntryAt(index)?.SaveKey;

    /// <summary>The pixels of the thumbnail stored under <paramref name="key"/>; nothing when there is none or it is damaged.</summary>
    byte[]? LoadImage(string key) => StoredPreferences.HasKey(key) ? CardThumbnails.Read(key, StoredPreferences.GetString(key, ""), texWidth, texHeight) : null;
}
