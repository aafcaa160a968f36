using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using FreeKick.Engine;
using FreeKick.Engine.UI;
using FreeKick.Game;

namespace FreeKick.Scripting;

/// <summary>
/// Writes what the player can read: one JSON line each time the set of visible texts changes,
/// {"t": game time, "ui": [{"window": id or name, "text": ..., "rect": [x, y, w, h], "alpha": a}, ...]}, rectangles in
/// pixels from the bottom-left as drawn (local scale applied), only active, enabled text labels with alpha above 0.
/// </summary>
public sealed class UiTraceWriter(TextWriter output, World world)
{
    private World _world = world;
    private double _offset;

    /// <summary>Follows the run into the next scene's world, whose clock starts at <paramref name="offset"/> seconds of the run.</summary>
    public void Attach(World next, double offset)
    {
        _world = next;
        _offset = offset;
    }

    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
    private readonly List<(string window, Text label, Rect rect)> _visible = new();
    private readonly List<string> _keys = new();
    private List<string> _last = new();
    private readonly StringBuilder _sb = new();

    /// <summary>Call after each frame; writes a line when the visible texts differ from the last line's.</summary>
    public void AfterFrame()
    {
        _visible.Clear();
        _keys.Clear();
        var list = _world.UI.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Text label || !label.IsAlive || !label.isActiveAndEnabled) continue;
            if (!(label.alpha > 0f) || label.text.Length == 0 || label.transform.rectTransform is not { } rt) continue;
            var r = rt.DisplayRect();
            if (!(r.width > 0f) || !(r.height > 0f)) continue;
            var window = WindowOf(label);
            _visible.Add((window, label, r));
            _keys.Add(window + "\n" + label.text);
        }
        _keys.Sort(StringComparer.Ordinal);
        if (_keys.SequenceEqual(_last, StringComparer.Ordinal)) return;
        _last = new List<string>(_keys);
        Write();
    }

    private void Write()
    {
        _sb.Clear();
        _sb.Append("{\"t\": ").Append(Num(_offset + _world.Time.GameTime)).Append(", \"ui\": [");
        for (int i = 0; i < _visible.Count; i++)
        {
            var (window, label, r) = _visible[i];
            if (i > 0) _sb.Append(", ");
            _sb.Append("{\"window\": \"").Append(JsonEncodedText.Encode(window, Encoder).ToString())
               .Append("\", \"text\": \"").Append(JsonEncodedText.Encode(label.text, Encoder).ToString())
               .Append("\", \"rect\": [").Append(Num(r.x)).Append(", ").Append(Num(r.y)).Append(", ")
               .Append(Num(r.width)).Append(", ").Append(Num(r.height)).Append("], \"alpha\": ").Append(Num(label.alpha)).Append('}');
        }
        _sb.Append("]}");
        output.WriteLine(_sb.ToString());
    }

    /// <summary>
    /// The id of the registered window holding the label, else that window's object name, else the name of the
    /// panel it belongs to (the object just under the UI root), else the label's own.
    /// </summary>
    private static string WindowOf(Text label)
    {
        Transform? panel = null;
        for (var t = label.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<UIWindow>() is { } w)
                return App.UIManager?.registeredId(w) is { } id ? id.ToString() : w.gameObject.name;
            if (t.parent is { } p && p.parent is null) panel = t;
        }
        return (panel ?? label.transform).gameObject.name;
    }

    private static string Num(double v) => double.IsFinite(v) ? Math.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture) : "null";
}
