namespace Engine;

/// <summary>One line of the console's log view.</summary>
public readonly record struct ConsoleLogEntry(LogType Type, string Text, int Frame);

/// <summary>
/// The engine console's lines as the debug console shows them: the last <see cref="Capacity"/> entries
/// (each cut to <see cref="MaxLineLength"/> characters, so a huge line cannot stall a frame), filtered by
/// level, by a text and by per-line predicates. Entries may arrive from any thread; the filtered list is
/// rebuilt only when an entry or a filter changed.
/// </summary>
public sealed class ConsoleLogView
{
    public const int Capacity = 10_000;
    public const int MaxLineLength = 2000;

    private readonly object _gate = new();
    private readonly ConsoleLogEntry[] _ring = new ConsoleLogEntry[Capacity];
    private readonly List<Func<string, bool>> _lineFilters = new();
    private readonly List<int> _visible = new();
    private int _start;
    private int _count;
    private int _version;
    private int _builtVersion = -1;
    private string _textFilter = "";
    private bool _showLog = true;
    private bool _showWarning = true;
    private bool _showError = true;

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _count;
            }
        }
    }

    public bool ShowLog { get => _showLog; set => SetFilter(ref _showLog, value); }
    public bool ShowWarning { get => _showWarning; set => SetFilter(ref _showWarning, value); }
    public bool ShowError { get => _showError; set => SetFilter(ref _showError, value); }

    /// <summary>Only lines containing this text (case-insensitive); empty shows all.</summary>
    public string TextFilter
    {
        get => _textFilter;
        set
        {
            value ??= "";
            if (value != _textFilter)
            {
                _textFilter = value;
                Touch();
            }
        }
    }

    /// <summary>Add a predicate every shown line must pass (false hides the line).</summary>
    public void AddLineFilter(Func<string, bool> filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        lock (_gate)
        {
            _lineFilters.Add(filter);
            _version++;
        }
    }

    public bool RemoveLineFilter(Func<string, bool> filter)
    {
        lock (_gate)
        {
            _version++;
            return _lineFilters.Remove(filter);
        }
    }

    /// <summary>Make the filtered list be rebuilt (a line filter reads state that changed).</summary>
    public void Touch()
    {
        lock (_gate)
        {
            _version++;
        }
    }

    public void Add(LogType type, string? text)
    {
        text ??= "";
        if (text.Length > MaxLineLength)
        {
            text = string.Concat(text.AsSpan(0, MaxLineLength), " … (", text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), " characters)");
        }
        lock (_gate)
        {
            var entry = new ConsoleLogEntry(type, text, Time.frameCount);
            if (_count < Capacity)
            {
                _ring[(_start + _count) % Capacity] = entry;
                _count++;
            }
            else
            {
                _ring[_start] = entry;
                _start = (_start + 1) % Capacity;
            }
            _version++;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_ring);
            _start = _count = 0;
            _version++;
        }
    }

    /// <summary>The <paramref name="index"/>-th entry, oldest first.</summary>
    public ConsoleLogEntry Get(int index)
    {
        lock (_gate)
        {
            return (uint)index < (uint)_count ? _ring[(_start + index) % Capacity] : throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    /// <summary>The indexes (for <see cref="Get"/>) of the lines that pass every filter, oldest first.</summary>
    public IReadOnlyList<int> Visible
    {
        get
        {
            lock (_gate)
            {
                if (_builtVersion != _version)
                {
                    Rebuild();
                    _builtVersion = _version;
                }
                return _visible;
            }
        }
    }

    private void Rebuild()
    {
        _visible.Clear();
        for (var i = 0; i < _count; i++)
        {
            ref readonly var e = ref _ring[(_start + i) % Capacity];
            if (Passes(e))
            {
                _visible.Add(i);
            }
        }
    }

    private bool Passes(in ConsoleLogEntry e)
    {
        var levelShown = e.Type switch
        {
            LogType.Log => _showLog,
            LogType.Warning => _showWarning,
            _ => _showError,
        };
        if (!levelShown)
        {
            return false;
        }
        if (_textFilter.Length > 0 && !e.Text.Contains(_textFilter, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        foreach (var f in _lineFilters)
        {
            if (!f(e.Text))
            {
                return false;
            }
        }
        return true;
    }

    private void SetFilter(ref bool field, bool value)
    {
        if (field != value)
        {
            field = value;
            Touch();
        }
    }
}
