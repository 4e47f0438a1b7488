using Microsoft.Extensions.Logging;
using VeriMark.I18n;
using VeriMark.Platform;
using VeriMark.Scan;

namespace VeriMark.Party;

/// <summary>
/// The guests of the night on the frame loop: opens the guests' room while party mode is on,
/// turns each phone's request into a change of the night's <see cref="GuestBook"/> in the frame's
/// event phase, follows the scan by what the app publishes (votes open at a scan's start, lock at
/// the draw, settle when the verdict is revealed) and hands the pages what they may show. The room
/// itself is the run's (<see cref="Use"/>); a run without one has no guests.
/// </summary>
public sealed class PartyGuests : Component, IDisposable
{
    private PartyNight? night;

    // Handed over by the scene's builder, before any frame or switch reaches it; null in a run without guests.
    private IGuestRoom? _room;
    private IPictureMaker? _pictures;
    private string[] _cardFonts = [];
    private string[] _cardMarks = [];
    private Scene? _scene;
    // The last scan status followed: only a change of it moves the votes.
    private RemoteStatus _status;
    // The night's own book once Awake finds the night; a book of its own without one.
    private GuestBook _book = new();
    private ILogger _log = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    private bool _partyMode;
    private bool _startOn;
    private bool _dirty = true;
    private GuestRoundResult? _cardFor;
    private string? _cardUrl;
    private string? _toldUrl;

    /// <summary>What the stage reads: guests, votes counted, the last round's right guesses, the scores.</summary>
    public IGuestsView View => _book;

    /// <summary>The guests' side of the server; null in a run that has none.</summary>
    public IGuestRoom? Room => _room;

    public bool PartyMode => _partyMode;

    /// <summary>Phones a script made, by name (each keeps its own cookie); closed with the scene.</summary>
    internal readonly Dictionary<string, HttpClient> ScriptPhones = new(StringComparer.Ordinal);

    /// <summary>Each join URL once, when guests can first use it (a headless run prints it).</summary>
    public event Action<string>? JoinUrlShown;

    public override void Awake()
    {
        _scene = Scene;
        _log = Services?.LoggerFactory?.CreateLogger("Guests") ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        // The night is built first: its record holds the guests.
        night = _scene?.FindComponent<PartyNight>();
        if (night != null) _book = night.Record.Guests;
        var o = Services?.Options ?? new PlatformOptions();
        _startOn = o.Device("party") == "on";
        _pictures = Services?.Pictures;
        var assets = Services?.Assets;
        if (assets != null)
        {
            _cardFonts = GuestCards.FontFiles.Where(assets.Exists).Select(assets.FullPath).ToArray();
            _cardMarks = VerdictMoment.MarkSprites.Select(m => assets.FullPath("art/" + m + ".svg")).ToArray();
        }
        _book.Changed += OnChanged;
        if (_scene != null)
        {
            _scene.BeforeFrame += Drain;
            _scene.ShuttingDown += Dispose;
        }
    }

    /// <summary>
    /// The run's guests' room, made by <paramref name="open"/> from the run's options (the
    /// program's composition names it); once, by the scene's builder, before the first frame.
    /// </summary>
    public void Use(Func<PlatformOptions, ILogger, IGuestRoom>? open)
    {
        if (open == null || _room != null) return;
        _room = open(Services?.Options ?? new PlatformOptions(), _log);
    }

    public override void Start()
    {
        _access = _scene?.FindComponent<VeriMark.App.AccessOptions>();
        if (_access != null) _access.Changed += OnAccessChanged;
        if (_startOn) SetPartyMode(true);
    }

    private VeriMark.App.AccessOptions? _access;

    // The pages draw the verdict in the TV's palette: a change of it reaches them too.
    private void OnAccessChanged() => _dirty = true;

    /// <summary>The party switch: on opens the guests' room (phones can join and vote), off closes it; the night stays.</summary>
    public void SetPartyMode(bool on)
    {
        if (on == _partyMode) return;
        _partyMode = on;
        if (on)
        {
            if (_room == null)
            {
                _log.LogError("The guests' room could not open: this run has none");
                _partyMode = false;
                return;
            }
            if (!_room.Open(_book.Room)) { _partyMode = false; return; }
        }
        else _room?.Close();
        ShowJoin();
    }

    private void ShowJoin()
    {
        var url = _room?.JoinUrl;
        _book.SetJoin(url, url == null ? null : _room?.JoinCode);
        if (url != null && url != _toldUrl)
        {
            _toldUrl = url;
            _log.LogInformation("Guests join at {Url}", url);
            JoinUrlShown?.Invoke(url);
        }
    }

    /// <summary>The frame's event phase: every request that came since the last frame, in order.</summary>
    private void Drain()
    {
        if (IsDestroyed || _room == null) return;
        FollowRoom();
        while (_room.TryTake(out var r))
        {
            try { r.Answer(Apply(r)); }
            catch (Exception ex)
            {
                _log.LogError(ex, "A guest's request could not be applied: {Message}", ex.Message);
                r.Answer(new GuestAnswer(GuestAnswerKind.Unknown));
            }
        }
        if (_dirty) PublishState();
    }

    /// <summary>A new party has a new room: the old one's pages and cards end at once.</summary>
    private void FollowRoom()
    {
        // A room never opened takes the book's room when it opens; asking for it now would make one.
        if (_room == null || (!_room.IsOpen && _room.Room.Length == 0) || _room.Room == _book.Room) return;
        _room.SetRoom(_book.Room);
        _cardFor = null;
        _cardUrl = null;
        ShowJoin();
    }

    private GuestAnswer Apply(GuestRequest r)
    {
        if (r.IsJoin)
        {
            switch (_book.Join(r.Name, r.TokenHash, out var g))
            {
                case JoinOutcome.Joined:
                    _log.LogInformation("A guest joined ({Count} of {Capacity})", _book.Guests.Count, GuestBook.Capacity);
                    return new GuestAnswer(GuestAnswerKind.Joined, g?.Name);
                case JoinOutcome.Known: return new GuestAnswer(GuestAnswerKind.Joined, g?.Name);
                case JoinOutcome.Full: return new GuestAnswer(GuestAnswerKind.Full);
                default: return new GuestAnswer(GuestAnswerKind.NoName);
            }
        }
        return _book.Vote(r.TokenHash, r.Truth) switch
        {
            VoteOutcome.Counted => new GuestAnswer(GuestAnswerKind.Voted, r.Truth ? "truth" : "lie"),
            VoteOutcome.Locked => new GuestAnswer(GuestAnswerKind.Locked),
            VoteOutcome.NotVoting => new GuestAnswer(GuestAnswerKind.NotVoting),
            _ => new GuestAnswer(GuestAnswerKind.Unknown),
        };
    }

    /// <summary>Where the scan is, as the app publishes it (<see cref="ScanStatus"/>); a status like the last one changes nothing.</summary>
    internal void Follow(RemoteStatus s)
    {
        if (IsDestroyed || s == _status) return;
        _status = s;
        switch (s.Phase)
        {
            case RemotePhase.Scanning:
                if (_book.Phase != GuestPhase.Voting) _book.OpenVoting();
                break;
            case RemotePhase.Revealing:
                _book.Lock();
                break;
            case RemotePhase.Idle:
                _book.Cancel();
                break;
        }
    }

    private void OnChanged()
    {
        _dirty = true;
        FollowRoom();
        var result = _book.LastResult;
        if (result != null && !ReferenceEquals(result, _cardFor))
        {
            _cardFor = result;
            _cardUrl = _book.Guests.Count == 0 || _room == null || _pictures == null ? null : _room.AddCard(CardDrawing(result.Round, _pictures));
        }
        // The verdict reaches the pages in the frame the TV shows it.
        if (_book.LastResult != null) PublishState();
    }

    private Func<byte[]> CardDrawing(PartyRound round, IPictureMaker pictures)
    {
        var tm = TranslationManager.Of(Scene);
        var language = tm?.currentLanguage ?? "en";
        bool colourBlind = _access?.ColourBlindPalette == true;
        var card = GuestCards.Describe(round.Verdict, tm?.GetTranslation(round.Verdict.Key()) ?? round.Verdict.Key(),
            round.Subject, round.Question, GuestCards.DateText(round.Time, language), _cardFonts, _cardMarks, colourBlind);
        var log = _log;
        return () =>
        {
            try { return pictures.Card(card); }
            catch (Exception ex)
            {
                log.LogError(ex, "A round's card could not be drawn: {Message}", ex.Message);
                throw;
            }
        };
    }

    private void PublishState()
    {
        _dirty = false;
        var phase = _book.Phase;
        // Set in the verdict, or while a newer scan votes after the last round's reveal ended.
        var result = _book.LastResult;
        var byToken = new Dictionary<string, GuestSelf>(StringComparer.Ordinal);
        foreach (var (g, hash) in _book.ForFile())
        {
            var vote = _book.VoteOf(g.Id);
            bool? right = null;
            if (result != null && result.Voters.Contains(g.Id))
                right = result.Right.Any(x => x.Id == g.Id);
            byToken[hash] = new GuestSelf(g.Name, g.Score, vote == null ? null : vote.Value ? "truth" : "lie", right);
        }
        _room?.Publish(new GuestRoomState(
            phase switch
            {
                GuestPhase.Voting => "voting",
                GuestPhase.Locked => "locked",
                GuestPhase.Verdict => "verdict",
                _ => "idle",
            },
            (phase == GuestPhase.Verdict ? result?.Round.Number : null) ?? night?.Record.Case.Round ?? 1,
            _book.Guests.Count,
            _book.Voted,
            result?.Round.Verdict.Key(),
            result?.Right.Select(g => g.Name).ToArray() ?? Array.Empty<string>(),
            result != null ? _cardUrl : null,
            _book.Scoreboard.Select(g => new GuestScore(g.Name, g.Score)).ToArray(),
            byToken,
            _book.Guests.Count >= GuestBook.Capacity)
        { ColourBlind = _access?.ColourBlindPalette == true });
    }

    public override void OnDestroy()
    {
        _book.Changed -= OnChanged;
        if (_access != null) _access.Changed -= OnAccessChanged;
        if (_scene != null)
        {
            _scene.BeforeFrame -= Drain;
            _scene.ShuttingDown -= Dispose;
        }
        Dispose();
    }

    /// <summary>Closes the room and the script's phones: when the component goes, or with the scene.</summary>
    public void Dispose()
    {
        // Null only for a component that never joined a scene.
        _room?.Dispose();
        foreach (var p in ScriptPhones.Values) p.Dispose();
        ScriptPhones.Clear();
    }
}
