using System.Text;

namespace Qrx;

/// <summary>One shared text builder for the scripts, reached through <c>Instance</c>.</summary>
public class StringBuff : Single<StringBuff>
{
    private readonly StringBuilder _sb = new();

    public void Clear() => _sb.Clear();

    public void Add(string text) => _sb.Append(text);

    public void AddNewLine(string text) => _sb.Append(text).Append(Environment.NewLine);

    public void Inert(int index, string text) => _sb.Insert(index, text);

    public override string ToString() => _sb.ToString();
}
