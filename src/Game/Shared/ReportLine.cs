using System.Globalization;
using System.Text;

namespace Slipstream.Game.Shared;

/// <summary>The one-line JSON summary a headless run prints last: flat fields, in the order they are added.</summary>
public sealed class ReportLine
{
    private readonly StringBuilder _sb = new StringBuilder(320).Append('{');

    public ReportLine Field(string name, object value)
    {
        if (_sb.Length > 1) _sb.Append(',');
        _sb.Append('"').Append(name).Append("\":");
        switch (value)
        {
            case string s: _sb.Append('"').Append(s.Replace("\\", "\\\\").Replace("\"", "\\\"")).Append('"'); break;
            case bool b: _sb.Append(b ? "true" : "false"); break;
            case IFormattable f: _sb.Append(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: _sb.Append(value); break;
        }
        return this;
    }

    public override string ToString() => _sb.ToString() + "}";
}
