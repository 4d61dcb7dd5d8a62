/*
 * Builds a diagnostic screen once, as a tree of UI objects under one root that starts inactive,
 * and then only switches that root on and off. Opening it activates the root and copies the state
 * of the offline mediation service into the existing texts. Nothing here subscribes to the service
 * or polls it, so what is shown changes only when a refresh runs. The ad units go into a fixed set
 * of cards, filled or hidden on each refresh. The root can be destroyed while this object lives
 * on, hence the checks for life around closing and the open state.
 */
using System.Numerics;
using System.Text;
using Kiln.Ui;
using static Kiln.Services.ServiceWidgets;

namespace Kiln.Services;

/// <summary>
/// The offline mediation service's diagnostic screen, drawn over the game: the service's state, the
/// consent state, the SDK key masked to its ends, and every ad unit with its state and latest events.
/// It takes every press while it is open (nothing reaches the game behind it) and closes with its
/// close control. Laid out for the portrait reference screen of 540 × 960 pixels.
/// </summary>
public sealed class MediationDebugger
{
    /// <summary>Ad units shown as cards; more are counted below them.</summary>
    public const int UnitCards = 4;

    private const float Margin = 20f;
    /// <summary>
    /// Height of one line in the service card. It sets both the card's height and, through Lines,
    /// the line spacing of its two columns, so the rows keep filling the card when it changes.
    /// </summary>
    private const float Row = 28f;

    private readonly OfflineMediationService _service;
    private readonly SceneObject _root;
    private readonly Image _chip;
    private readonly Text _chipText;
    private readonly Text _values;
    private readonly Text _unitsHeading;
    /// <summary>
    /// Made once in the constructor and reused by every refresh; a card without a unit is hidden,
    /// not destroyed.
    /// </summary>
    private readonly UnitCard[] _cards = new UnitCard[UnitCards];
    private readonly Text _footer;
    /// <summary>
    /// Reused between refreshes, so it has to be cleared before each use.
    /// </summary>
    private readonly StringBuilder _builder = new();

    /// <summary>
    /// Lays out the whole screen with empty value texts and leaves it inactive; the texts get their
    /// content from the first Refresh. The root has to exist before Heading or a card is made,
    /// since both attach to it.
    /// </summary>
    internal MediationDebugger(OfflineMediationService service)
    {
        _service = service;
        _root = Screen("MediationDebugger", OfflineMediationService.DebuggerSortOrder);
        Fill(_root, Ink.WithAlpha(0.97f), takesPresses: true);

        var title = Child("Title", _root);
        // The right inset of 160 keeps the title clear of the close button, which takes 124 plus
        // the margin of 20 and so leaves a gap of 16.
        TopRow(title, 18, 44, Margin, 160);
        Label(title, "Mediation Debugger", 34f, TextMain);
        var close = Button("Close", _root, "Close", Color.FromHex(0x37474F), Close, out _);
        Place(close, Vector2.One, Vector2.One, Vector2.One, new Vector2(-Margin, -16), new Vector2(124, 52));

        var subtitle = Child("Subtitle", _root);
        TopRow(subtitle, 66, 26, Margin, Margin);
        Label(subtitle, "Offline mediation service · nothing leaves the device", 18f, TextDim);

        var chip = Child("Status", _root);
        TopRow(chip, 104, 40, Margin, Margin);
        _chip = Fill(chip, Good, 20f);
        var chipLabel = Child("Label", chip);
        Stretch(chipLabel);
        _chipText = Label(chipLabel, "", 22f, Ink, TextAnchor.MiddleCenter);

        Heading("ServiceHeading", "SERVICE", 158);
        var card = Child("Service", _root);
        // Five rows of 28 plus 24 of padding give 164, so the card ends at 350, above the units
        // heading at 362.
        TopRow(card, 186, 5 * Row + 24, Margin, Margin);
        Fill(card, Panel, 14f);
        var keys = Child("Keys", card);
        Place(keys, Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(170, -24));
        // These five lines are matched to the values by position only: a row added or moved here
        // needs the same change in Refresh, and a new count in the card's height.
        Lines(Label(keys, "State\nConsent dialog\nUser consent\nSDK key\nNetwork", 20f, TextDim, TextAnchor.UpperLeft));
        var values = Child("Values", card);
        // The column starts at 186, where the keys end (16 + 170), and is 202 narrower than the
        // card: those 186 and 16 of padding on the right.
        Place(values, Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(186, 0), new Vector2(-202, -24));
        _values = Lines(Label(values, "", 20f, TextMain, TextAnchor.UpperLeft));

        _unitsHeading = Heading("UnitsHeading", "AD UNITS", 362);
        // Cards are 112 high and 122 apart. The fourth starts at 756 and ends at 868, above the
        // footer, whose top is at 920 on the 960-pixel reference screen; a fifth would end at 990
        // and run over it.
        for (int i = 0; i < UnitCards; i++) _cards[i] = new UnitCard(_root, 390 + i * 122);

        var footer = Child("Footer", _root);
        Place(footer, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(-2 * Margin, 26));
        _footer = Label(footer, "", 17f, TextDim, TextAnchor.MiddleCenter);
        _root.SetActive(false);
    }

    /// <summary>
    /// Life is tested first, so that the active flag is not read from a destroyed root.
    /// </summary>
    public bool IsOpen => IsAlive && _root.ActiveSelf;

    internal bool IsAlive => EngineObject.IsAlive(_root);

    /// <summary>The screen's root object (a canvas over everything).</summary>
    public SceneObject Root => _root;

    /// <summary>
    /// Expects a living root, which it does not test itself, unlike Close. The refresh replaces
    /// whatever the texts kept from the last time the screen was open.
    /// </summary>
    internal void Open()
    {
        _root.SetActive(true);
        Refresh();
    }

    /// <summary>Closes the screen; the game is back under the pointer.</summary>
    public void Close()
    {
        // Does nothing once the root is destroyed, so a late call is harmless.
        if (IsAlive) _root.SetActive(false);
    }

    /// <summary>Every text the screen shows now, top to bottom.</summary>
    public IEnumerable<string> Texts
    {
        // Runs lazily: the texts are looked up when the result is enumerated, not when the
        // property is read. The filter leaves out the texts of hidden cards.
        get
        {
            foreach (var text in _root.GetComponentsInChildren<Text>())
                if (text.IsActiveAndEnabled) yield return text.Content;
        }
    }

    /// <summary>
    /// Reads the service afresh and rewrites every changing text, without keeping any state of its
    /// own between calls.
    /// </summary>
    internal void Refresh()
    {
        var s = _service;
        (string status, Color colour) = s.State switch
        {
            MediationServiceState.Initialized => ("● READY", Good),
            MediationServiceState.Initializing => ("● INITIALISING…", Warn),
            MediationServiceState.KeyRefused => ("● NOT INITIALISED: KEY REFUSED", Bad),
            _ => ("● NOT INITIALISED", Bad),
        };
        _chip.Color = colour;
        _chipText.Content = status;

        // Builds the value column as one text of five lines, in the order of the key column; a
        // missing line break would shift every value below it against its key.
        _builder.Clear();
        _builder.Append(s.State switch
        {
            MediationServiceState.Initialized => "Initialised",
            MediationServiceState.Initializing => "Initialising",
            MediationServiceState.KeyRefused => "Key refused",
            _ => "Not started",
        }).Append('\n');
        // The consent dialog's state is reported only after initialisation; until then the row
        // says so, whatever the service holds.
        _builder.Append(!s.IsInitialized ? "Not yet known" : s.ConsentDialogState switch
        {
            ConsentDialogState.Applies => "Applies",
            ConsentDialogState.DoesNotApply => "Does not apply",
            _ => "Unknown",
        }).Append('\n');
        // Null has its own wording, so that a choice never recorded is not mistaken for a refusal.
        _builder.Append(s.HasUserConsent switch { true => "Given", false => "Refused", null => "Not set" }).Append('\n');
        _builder.Append(s.MaskedSdkKey).Append('\n');
        _builder.Append("Offline (no requests are made)");
        _values.Content = _builder.ToString();

        var units = s.Units;
        _unitsHeading.Content = $"AD UNITS ({units.Count})";
        // With two units, cards 0 and 1 are filled and the other two hidden; with none, card 0
        // shows the placeholder; with six, the first four are shown and the footer counts 2 more.
        for (int i = 0; i < UnitCards; i++) _cards[i].Show(i < units.Count ? units[i] : null, i == 0 && units.Count == 0);
        _footer.Content = units.Count > UnitCards
            ? $"{units.Count - UnitCards} more ad units not shown · keys show their ends only"
            : "Keys show their first and last four characters only";
    }

    private Text Heading(string name, string content, float top)
    {
        var heading = Child(name, _root);
        TopRow(heading, top, 24, Margin + 4, Margin);
        return Label(heading, content, 18f, Accent);
    }

    /// <summary>
    /// Turns the row height into a multiple of the font size: 28 / 20 gives 1.4. Keys and values
    /// line up because both pass through here with the same font size.
    /// </summary>
    private static Text Lines(Text text)
    {
        text.LineSpacing = Row / text.FontSize;
        return text;
    }

    /// <summary>One ad unit: its format and state, its identifier and its latest events.</summary>
    private sealed class UnitCard
    {
        private readonly SceneObject _card;
        private readonly Text _format;
        private readonly Text _state;
        private readonly Text _id;
        private readonly Text _events;
        private readonly StringBuilder _builder = new();

        public UnitCard(SceneObject parent, float top)
        {
            _card = Child("Unit", parent);
            TopRow(_card, top, 112, Margin, Margin);
            Fill(_card, Panel, 14f);
            var format = Child("Format", _card);
            TopRow(format, 10, 26, 16, 200);
            _format = Label(format, "", 21f, TextMain);
            var state = Child("State", _card);
            TopRow(state, 10, 26, 200, 16);
            _state = Label(state, "", 21f, Good, TextAnchor.MiddleRight);
            var id = Child("Id", _card);
            TopRow(id, 38, 22, 16, 16);
            _id = Label(id, "", 17f, TextDim);
            var events = Child("Events", _card);
            TopRow(events, 62, 46, 16, 16);
            _events = Label(events, "", 16f, TextMain, TextAnchor.UpperLeft);
            _events.LineSpacing = 1.0f;
            _events.Alignment = TextAnchor.UpperLeft;
        }

        /// <summary>
        /// Fills the card from the unit, or shows the placeholder text when there is none. A null
        /// unit without the placeholder hides the card; its texts are overwritten all the same, so
        /// nothing of an earlier unit stays in them.
        /// </summary>
        public void Show(OfflineAdUnit? unit, bool placeholder)
        {
            _card.SetActive(unit != null || placeholder);
            if (unit == null)
            {
                _format.Content = "No ad unit used yet";
                _state.Content = "";
                _id.Content = "The game has created no banner and loaded no ad.";
                _events.Content = "";
                return;
            }
            _format.Content = unit.Format switch
            {
                AdFormat.Banner => "Banner",
                AdFormat.Interstitial => "Interstitial",
                _ => "Rewarded",
            };
            (_state.Content, _state.Color) = unit.State switch
            {
                OfflineAdState.Loading => ("Loading", Warn),
                OfflineAdState.Ready when unit.Format == AdFormat.Banner => (unit.Visible ? "Loaded · shown" : "Loaded · hidden", Good),
                OfflineAdState.Ready => ("Ready", Good),
                OfflineAdState.Failed => ("No fill", Bad),
                OfflineAdState.Showing => ("On screen", Accent),
                _ => ("Not loaded", TextDim),
            };
            _id.Content = unit.Id;
            // Events are read from the end of the list, where the newest stands: of five, index 4
            // is written first, then index 3, and the rest are left out.
            _builder.Clear();
            var events = unit.LastEvents;
            // The newest first, two lines.
            for (int i = events.Count - 1, n = 0; i >= 0 && n < 2; i--, n++)
            {
                if (n > 0) _builder.Append('\n');
                _builder.Append(events[i]);
            }
            _events.Content = _builder.Length > 0 ? _builder.ToString() : "No events yet";
        }
    }
}
