using System.Globalization;
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The level select: every level of the table as a tile with its number and best stars, locked beyond the
/// furthest level reached. The tiles scroll (drag, the mouse wheel, or the arrow keys, WASD or the pad's D-pad) when the table is
/// longer than the window; a click, Enter, Space or A plays the chosen tile, Backspace, B or "Back" closes the window.
/// </summary>
public sealed class LevelsView : UIWindow
{
    public const float TileWidth = 88f, TileHeight = 100f, Gap = 8f;
    private const int MaxColumns = 10;

    private static readonly Color CurrentColour = new(0.16f, 0.62f, 0.3f, 1f);
    private static readonly Color PassedColour = new(0.12f, 0.3f, 0.36f, 1f);
    private static readonly Color LockedColour = new(0.2f, 0.22f, 0.25f, 0.9f);
    private static readonly Color StarOn = new(1f, 0.8f, 0.15f, 1f), StarOff = new(0.4f, 0.43f, 0.46f, 1f);

    public RectTransform? m_viewport;
    public RectTransform? m_content;
    public GameObject? m_tileTemplate;
    public Text? m_summary;
    public Text? m_message;
    public RectTransform? m_focus;

    private readonly List<Tile> _tiles = new();
    private float _scroll;
    private int _selected;
    private int _furthest = 1;
    private int _columns = 1;
    private int _laidOutFor = -1;

    private sealed class Tile
    {
        public int Level;
        public bool Open;
        public GameObject Object = null!;
        public RectTransform Rect = null!;
        public readonly List<(Graphic g, float alpha)> Graphics = new();
        public Vector2 Home;
    }

    /// <summary>The tiles as they show now (for tests and tools): level, open, best stars, drawn.</summary>
    public IEnumerable<(int level, bool open, int stars, bool shown)> Tiles =>
        _tiles.Select(t => (t.Level, t.Open, LevelResults.BestStars(t.Level), t.Object.activeSelf));

    /// <summary>How far the tiles are scrolled, in reference pixels from the top.</summary>
    public float Scroll => _scroll;

    /// <summary>The most the tiles can scroll (0 when they all fit).</summary>
    public float MaxScroll
    {
        get
        {
            if (!m_viewport.Alive() || _tiles.Count == 0) return 0f;
            int rows = (_tiles.Count + _columns - 1) / _columns;
            float height = rows * (TileHeight + Gap) - Gap;
            return MathF.Max(0f, height - ViewportHeight);
        }
    }

    public int Selected => _tiles.Count == 0 ? 0 : _tiles[_selected].Level;

    public override void onInit()
    {
        windowID = enWinID.WI_LevelsView;
        windowType = enWinType.WT_PopUp;
        base.onInit();
        FillLayer();
    }

    public override void showWindow()
    {
        base.showWindow();
        if (m_message.Alive()) m_message.text = "";
        Build();
        // The furthest open level is where the player most likely goes on.
        int pick = _tiles.FindLastIndex(t => t.Open);
        _selected = Math.Max(0, pick);
        _laidOutFor = -1;
        Place();
        ScrollToSelected();
    }

    private float ViewportHeight => m_viewport.Alive() ? m_viewport.rect.height / World.UI.Scale : 0f;
    private float ViewportWidth => m_viewport.Alive() ? m_viewport.rect.width / World.UI.Scale : 0f;

    /// <summary>Tiles for the table's levels, made afresh each time the window opens (progress may have moved).</summary>
    private void Build()
    {
        foreach (var t in _tiles) if (t.Object.Alive()) World.Destroy(t.Object);
        _tiles.Clear();
        if (m_tileTemplate is null || m_content is null) return;
        var levels = LevelMap.Levels();
        _furthest = LevelMap.Furthest(App.GameData, levels);
        int current = App.GameData?.curLevel ?? 1;
        int stars = 0;
        foreach (var level in levels)
        {
            var go = World.Instantiate(m_tileTemplate, m_content.transform);
            go.name = "Tile" + level.ToString(CultureInfo.InvariantCulture);
            go.SetActive(true);
            var tile = new Tile { Level = level, Open = LevelMap.IsOpen(level, _furthest), Object = go, Rect = go.GetComponent<RectTransform>()! };
            int best = Math.Clamp(LevelResults.BestStars(level), 0, 3);
            stars += best;
            Dress(go, tile, best, level == current);
            foreach (var g in go.GetComponentsInChildren<Graphic>(includeInactive: true)) tile.Graphics.Add((g, g.color.a));
            if (go.GetComponent<Button>() is { } button)
            {
                int chosen = level;
                button.Clicked += () => Choose(chosen);
            }
            _tiles.Add(tile);
        }
        if (m_summary.Alive())
            m_summary.SetKey("levels.summary", ("stars", stars), ("most", 3 * levels.Count));
    }

    private static void Dress(GameObject go, Tile tile, int best, bool current)
    {
        if (go.GetComponent<Image>() is { } back) back.color = !tile.Open ? LockedColour : current ? CurrentColour : PassedColour;
        if (go.transform.Find("Number")?.GetComponent<Text>() is { } number)
        {
            number.text = tile.Level.ToString(CultureInfo.InvariantCulture);
            number.color = number.color with { a = tile.Open ? 1f : 0.45f };
        }
        go.transform.Find("Lock")?.gameObject.SetActive(!tile.Open);
        var stars = go.transform.Find("Stars");
        if (stars is not null)
        {
            // The level to play next says so where its stars will be.
            stars.gameObject.SetActive(tile.Open && !(current && best == 0));
            for (int i = 0; i < stars.childCount; i++)
                if (stars.GetChild(i).GetComponent<Image>() is { } star) star.color = i < best ? StarOn : StarOff;
        }
        if (go.transform.Find("Play")?.gameObject is { } play) play.SetActive(current && tile.Open);
    }

    /// <summary>Tiles in rows as wide as the viewport allows, centred, scrolled; those outside it are not drawn.</summary>
    private void Place()
    {
        if (!m_viewport.Alive() || _tiles.Count == 0) return;
        float width = ViewportWidth;
        if (_laidOutFor != World.Screen.Version)
        {
            _laidOutFor = World.Screen.Version;
            _columns = Math.Clamp((int)((width + Gap) / (TileWidth + Gap)), 1, MaxColumns);
            float rowWidth = _columns * (TileWidth + Gap) - Gap;
            float left = (width - rowWidth) / 2f;
            for (int i = 0; i < _tiles.Count; i++)
            {
                int col = i % _columns, row = i / _columns;
                _tiles[i].Home = new Vector2(left + col * (TileWidth + Gap), -row * (TileHeight + Gap));
            }
        }
        _scroll = Math.Clamp(_scroll, 0f, MaxScroll);
        float view = ViewportHeight;
        foreach (var t in _tiles)
        {
            float top = -t.Home.Y - _scroll, bottom = top + TileHeight;
            // The share of the tile inside the viewport: whole tiles are drawn as they are, cut ones fade out.
            float inside = (MathF.Min(bottom, view) - MathF.Max(top, 0f)) / TileHeight;
            bool shown = inside > 0.05f;
            if (t.Object.activeSelf != shown) t.Object.SetActive(shown);
            if (!shown) continue;
            t.Rect.anchoredPosition = new Vector2(t.Home.X, t.Home.Y + _scroll);
            float fade = Math.Clamp(inside, 0f, 1f);
            foreach (var (g, alpha) in t.Graphics) if (g.Alive()) g.alpha = alpha * fade;
        }
        PlaceFocus();
    }

    private void PlaceFocus()
    {
        if (!m_focus.Alive()) return;
        var tile = _tiles.Count > 0 ? _tiles[_selected] : null;
        bool shown = tile is not null && tile.Object.activeSelf;
        if (m_focus.gameObject.activeSelf != shown) m_focus.gameObject.SetActive(shown);
        if (shown) m_focus.anchoredPosition = new Vector2(tile!.Home.X - 4f, tile.Home.Y + _scroll + 4f);
    }

    /// <summary>Scrolls by a number of reference pixels (a drag, the wheel); clamped to the table.</summary>
    public void ScrollBy(float pixels)
    {
        _scroll = Math.Clamp(_scroll + pixels, 0f, MaxScroll);
        Place();
    }

    private void ScrollToSelected()
    {
        if (_tiles.Count == 0) return;
        float top = -_tiles[_selected].Home.Y, view = ViewportHeight;
        if (top < _scroll) _scroll = top;
        else if (top + TileHeight > _scroll + view) _scroll = top + TileHeight - view;
        Place();
    }

    private void MoveSelection(int by)
    {
        if (_tiles.Count == 0) return;
        _selected = Math.Clamp(_selected + by, 0, _tiles.Count - 1);
        ScrollToSelected();
    }

    protected override void Update()
    {
        if (_laidOutFor != World.Screen.Version) Place();
        var input = World.Input;
        // Over the quit question the keys are its own.
        if (App.UIManager?.getWindow(enWinID.WI_MessageBox) is { } box && box.gameObject.activeInHierarchy) return;
        var pads = input.Gamepads;
        if (input.UseKey("backspace") || pads.Use(PadButton.B)) { onClickClose(); return; }
        if (input.UseKey("enter") || input.UseKey("space") || pads.Use(PadButton.A)) { if (_tiles.Count > 0) Choose(_tiles[_selected].Level); return; }
        if (input.UseKey("up") || input.UseKey("w") || pads.Use(PadButton.Up)) MoveSelection(-_columns);
        if (input.UseKey("down") || input.UseKey("s") || pads.Use(PadButton.Down)) MoveSelection(_columns);
        if (input.UseKey("left") || input.UseKey("a") || pads.Use(PadButton.Left)) MoveSelection(-1);
        if (input.UseKey("right") || input.UseKey("d") || pads.Use(PadButton.Right)) MoveSelection(1);
        // A notch is a row of tiles; turning the wheel up shows the rows above.
        if (input.wheel != 0f) ScrollBy(-input.wheel * WheelStep);
    }

    /// <summary>Reference pixels one notch of the mouse wheel scrolls: a row of tiles.</summary>
    public const float WheelStep = TileHeight + Gap;

    /// <summary>A tile: an open level is played (the stored one as ever, a passed one as a replay); a locked one says why.</summary>
    public void Choose(int level)
    {
        var tile = _tiles.Find(t => t.Level == level);
        if (tile is null) return;
        _selected = _tiles.IndexOf(tile);
        if (!tile.Open)
        {
            World.Audio.Play(SoundBank.Deny, 0.7f);
            if (m_message.Alive()) m_message.SetKey("levels.locked", ("level", level));
            PlaceFocus();
            return;
        }
        LevelMap.Play(World, level);
    }

    public void onClickClose() => App.UIManager?.hideWindow(enWinID.WI_LevelsView, null);
}

/// <summary>The level select's viewport: dragging it scrolls the tiles.</summary>
public sealed class LevelsScroll : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public LevelsView? m_view;

    public void OnBeginDrag(PointerEventData e) { }

    // Dragging up shows the levels further down, as on a phone.
    public void OnDrag(PointerEventData e) => m_view?.ScrollBy(e.delta.Y / World.UI.Scale);

    public void OnEndDrag(PointerEventData e) { }
}
