using System.Text;

namespace Vantor;

/// <summary>
/// A console that keeps everything written to it and the screen it would show: each cell holds a character and
/// its colour, "\r", "\b" and "\n" move the cursor as on a terminal, and text overwrites what is under the cursor.
/// </summary>
public sealed class RecordingTextConsole : ITextConsole
{
    private readonly object _sync = new();
    private readonly StringBuilder _output = new();
    private readonly List<ConsoleRun> _runs = new();
    private readonly List<List<ConsoleCell>> _screen = new() { new List<ConsoleCell>() };
    private ConsoleColor _color = ConsoleColor.Gray;
    private int _column;

    public object SyncRoot => _sync;

    public ConsoleColor Color
    {
        get
        {
            lock (_sync)
            {
                return _color;
            }
        }
        set
        {
            lock (_sync)
            {
                _color = value;
            }
        }
    }

    /// <summary>Everything written, control characters included.</summary>
    public string Output
    {
        get
        {
            lock (_sync)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Each write with the colour it was written in.</summary>
    public IReadOnlyList<ConsoleRun> Runs
    {
        get
        {
            lock (_sync)
            {
                return _runs.ToArray();
            }
        }
    }

    /// <summary>The screen's lines as shown, trailing spaces cut; the last one holds the cursor.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_sync)
            {
                string[] lines = new string[_screen.Count];
                for (int i = 0; i < lines.Length; i++)
                {
                    var builder = new StringBuilder(_screen[i].Count);
                    foreach (var cell in _screen[i])
                    {
                        builder.Append(cell.Character);
                    }

                    lines[i] = builder.ToString().TrimEnd(' ');
                }
                return lines;
            }
        }
    }

    /// <summary>The column of the cursor on the last line.</summary>
    public int CursorColumn
    {
        get
        {
            lock (_sync)
            {
                return _column;
            }
        }
    }

    /// <summary>The colour of the character shown at a line and column.</summary>
    public ConsoleColor ColorAt(int line, int column)
    {
        lock (_sync)
        {
            return _screen[line][column].Color;
        }
    }

    public void Write(string text)
    {
        lock (_sync)
        {
            _output.Append(text);
            _runs.Add(new ConsoleRun(_color, text));
            foreach (char c in text)
            {
                Put(c);
            }
        }
    }

    public void Clear()
    {
        lock (_sync)
        {
            _output.Clear();
            _runs.Clear();
            _screen.Clear();
            _screen.Add(new List<ConsoleCell>());
            _column = 0;
        }
    }

    private void Put(char c)
    {
        var line = _screen[^1];
        switch (c)
        {
            case '\r':
                _column = 0;
                return;
            case '\n':
                _screen.Add(new List<ConsoleCell>());
                _column = 0;
                return;
            case '\b':
                if (_column > 0)
                {
                    _column--;
                }

                return;
        }
        while (line.Count < _column)
        {
            line.Add(new ConsoleCell(' ', _color));
        }

        if (_column < line.Count)
        {
            line[_column] = new ConsoleCell(c, _color);
        }
        else
        {
            line.Add(new ConsoleCell(c, _color));
        }

        _column++;
    }

    private readonly record struct ConsoleCell(char Character, ConsoleColor Color);
}
