using System.Globalization;
using System.Numerics;
using Trekline.Engine;

namespace Trekline.Game;

/// <summary>
/// The high-score screen: the ten best runs of all, or of today's daily run, one row each with
/// its rank, score, distance, coins, character, date and seed in columns under a header. A row with a recording can be pressed to
/// watch it. Reached from the main menu and from the statistics screen; back returns there.
/// </summary>
public sealed class HighScoresScreen : Component
{
    public Entity? mainMenuPanel;
    public Entity? statsPanel;
    public TextWidget? title;
    public TextWidget? switchLabel;
    public TextWidget? emptyLabel;
    public List<TextWidget> rows = new();

    private Entity? returnTo;
    private bool showDaily;

    public bool ShowsDaily => showDaily;

    public void OpenFromMenu() => Open(mainMenuPanel);

    public void OpenFromStats() => Open(statsPanel);

    public void Back()
    {
        Shown(Entity, false);
        Shown(returnTo, true);
    }

    public void ToggleDaily()
    {
        showDaily = !showDaily;
        Fill();
    }

    /// <summary>A row was pressed: its recording is played when it has one.</summary>
    public void Watch(int row)
    {
        HighScoreManager? tables = HighScoreManager.For(World);
        tables?.Watch(row, showDaily ? Today() : null);
    }

    public static string Today() => DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private void Open(Entity? from)
    {
        returnTo = from;
        Shown(from, false);
        Fill();
        Shown(Entity, true);
    }

    /// <summary>The table's columns: header, place in the row (centre x, width, in the row's pixels), alignment (numbers right-aligned) and text size against the row's.</summary>
    private static readonly (string Header, float X, float Width, TextAlignment Alignment, float FontScale)[] Columns =
    {
        ("#", -395f, 50f, TextAlignment.Right, 1f),
        (ScoreHeader, -290f, 140f, TextAlignment.Right, 1f),
        ("DISTANCE", -155f, 120f, TextAlignment.Right, 1f),
        ("COINS", -50f, 80f, TextAlignment.Right, 1f),
        ("RUNNER", 72f, 130f, TextAlignment.Left, 1f),
        ("DATE", 205f, 125f, TextAlignment.Left, 0.85f),
        ("SEED", 335f, 125f, TextAlignment.Right, 0.85f),
        ("", 414f, 24f, TextAlignment.Center, 1f),
    };

    /// <summary>The table lists each run's score before the missions' multiplier, like the stored high score.</summary>
    public const string ScoreHeader = "BASE SCORE";

    private const int RankColumn = 0, ScoreColumn = 1, DistanceColumn = 2, CoinsColumn = 3, CharacterColumn = 4, DateColumn = 5, SeedColumn = 6, WatchColumn = 7;

    private Label[][] cells = Array.Empty<Label[]>();
    private Entity? header;

    /// <summary>The text of one cell of the table as shown (row from 0; column in the order of the header).</summary>
    public string Cell(int row, int column) => row < cells.Length && column < Columns.Length ? cells[row][column].text : "";

    /// <summary>The header's text of a column.</summary>
    public static string Header(int column) => Columns[column].Header;

    /// <summary>Gives each row one label per column, and the table a header row above the first (made once).</summary>
    private void BuildColumns()
    {
        if (cells.Length == rows.Count) return;
        cells = new Label[rows.Count][];
        for (int i = 0; i < rows.Count; i++)
        {
            TextWidget row = rows[i];
            cells[i] = new Label[Columns.Length];
            for (int c = 0; c < Columns.Length; c++) cells[i][c] = Cell(row.Entity, $"{row.Entity.Name} {ColumnName(c)}", c, row.fontSize, row.color, row.order + 1, Vector2.Zero, new Vector2(0f, row.size.Y));
            row.text = "";
        }
        if (rows.Count == 0) return;
        TextWidget first = rows[0];
        header = World.CreateEntity("High Scores Header", Entity);
        for (int c = 0; c < Columns.Length; c++)
        {
            Label h = Cell(header, $"Header {ColumnName(c)}", c, 18f / Columns[c].FontScale, new Color(0.79f, 0.83f, 0.9f, 1f), first.order + 1, first.position + new Vector2(0f, first.size.Y * 0.5f + 14f), new Vector2(0f, 26f));
            h.text = Columns[c].Header;
        }
    }

    private static string ColumnName(int c) => c switch
    {
        RankColumn => "Rank",
        ScoreColumn => "Score",
        DistanceColumn => "Distance",
        CoinsColumn => "Coins",
        CharacterColumn => "Runner",
        DateColumn => "Date",
        SeedColumn => "Seed",
        _ => "Watch",
    };

    private Label Cell(Entity parent, string name, int column, float fontSize, Color colour, int order, Vector2 offset, Vector2 size)
    {
        var (_, x, width, alignment, fontScale) = Columns[column];
        Label label = World.CreateEntity(name, parent).AddComponent<Label>();
        label.anchor = UIAnchor.Center;
        label.position = offset + new Vector2(x, 0f);
        label.size = new Vector2(width, size.Y);
        label.fontSize = fontSize * fontScale;
        label.color = colour;
        label.alignment = alignment;
        label.order = order;
        return label;
    }

    private void Fill()
    {
        BuildColumns();
        HighScoreManager? tables = HighScoreManager.For(World);
        HighScoreTable table = tables == null ? new HighScoreTable() : showDaily ? tables.Daily(Today()) : tables.Best;
        if (title != null) title.text = showDaily ? "TODAY'S DAILY" : "HIGH SCORES";
        if (switchLabel != null) switchLabel.text = showDaily ? "ALL RUNS" : "DAILY";
        if (emptyLabel != null) emptyLabel.text = table.Count > 0 ? "" : showDaily ? "Today's daily run hasn't been played yet" : "No runs yet: play one!";
        header?.SetActive(table.Count > 0);
        StaticData? catalogue = StaticData.For(World);
        for (int i = 0; i < rows.Count; i++)
        {
            TextWidget? row = rows[i];
            if (row == null) continue;
            bool has = i < table.Count;
            row.Entity.SetActive(has);
            if (!has) continue;
            HighScoreEntry e = table.Entries[i];
            Label[] cell = cells[i];
            cell[RankColumn].text = string.Format(CultureInfo.InvariantCulture, "{0}.", i + 1);
            cell[ScoreColumn].text = e.Score.ToString("N0", CultureInfo.InvariantCulture);
            cell[DistanceColumn].text = string.Format(CultureInfo.InvariantCulture, "{0:N0} m", e.Distance);
            cell[CoinsColumn].text = e.Coins.ToString("N0", CultureInfo.InvariantCulture);
            cell[CharacterColumn].text = catalogue != null && e.Character < catalogue.characterTitle.Length ? catalogue.characterTitle[e.Character] : $"#{e.Character}";
            cell[DateColumn].text = e.Date.Length >= 10 ? e.Date[..10] : e.Date;
            cell[SeedColumn].text = e.Seed.ToString(CultureInfo.InvariantCulture);
            cell[WatchColumn].text = e.Replay.Length > 0 ? ">" : "";
        }
    }

    private static void Shown(Entity? panel, bool shown)
    {
        if (panel == null || panel.ActiveSelf == shown) return;
        Panel? p = panel.GetComponent<Panel>();
        if (p != null) p.SetShown(shown);
        else panel.SetActive(shown);
    }
}

/// <summary>A row of the high-score screen: pressing it watches that run.</summary>
public sealed class HighScoreRow : Component, IClickReceiver
{
    public int row;

    public void OnClick() => Entity.GetComponentInParent<HighScoresScreen>()?.Watch(row);
}

/// <summary>On the end-game screen: the place the run took in the table of the best, when it took one.</summary>
public sealed class HighScoreRankLabel : Component
{
    public TextWidget? label;
    private int shownRank = -1;
    private bool shownDaily;

    protected override void OnEnabled() => shownRank = -1;

    protected override void OnFrame()
    {
        HighScoreManager? tables = HighScoreManager.For(World);
        int rank = tables?.LastRank ?? 0;
        bool daily = tables?.LastRunDaily ?? false;
        if (label == null || (rank == shownRank && daily == shownDaily)) return;
        shownRank = rank;
        shownDaily = daily;
        label.text = rank == 0 ? "" : daily ? $"#{rank} IN TODAY'S DAILY!" : rank == 1 ? "NEW BEST RUN: #1!" : $"#{rank} IN YOUR TOP 10!";
    }
}

/// <summary>The main menu's daily button: starts today's daily run and tells whether it was played today.</summary>
public sealed class DailyButton : Component, IClickReceiver
{
    public TextWidget? label;
    public string newText = "DAILY: NEW";
    public string playedText = "DAILY: PLAYED";

    protected override void OnFrame()
    {
        if (label == null) return;
        HighScoreManager? tables = HighScoreManager.For(World);
        string text = tables != null && tables.DailyPlayed(HighScoresScreen.Today()) > 0 ? playedText : newText;
        if (!ReferenceEquals(label.text, text)) label.text = text;
    }

    public void OnClick() => HighScoreManager.For(World)?.RequestDaily();
}

/// <summary>
/// On the statistics screen: a bar for the distance of each of the last runs (oldest on the left),
/// the best of them marked in gold. The bars are made once and only resized afterwards.
/// </summary>
public sealed class RunChart : Component
{
    public int bars = HighScoreManager.RecentKept;
    public Vector2 area = new(520f, 120f);
    public Color barColor = new(0.35f, 0.6f, 0.9f, 1f);
    public Color bestColor = new(1f, 0.82f, 0.3f, 1f);
    public TextWidget? caption;

    private readonly List<Sprite> made = new();

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        if (made.Count == 0) Make();
        HighScoreManager? tables = HighScoreManager.For(World);
        IReadOnlyList<double> runs = tables?.Recent ?? Array.Empty<double>();
        int first = Math.Max(0, runs.Count - made.Count);
        double top = 0;
        int best = -1;
        for (int i = first; i < runs.Count; i++)
        {
            if (runs[i] > top) { top = runs[i]; best = i; }
        }
        float slot = area.X / made.Count;
        for (int i = 0; i < made.Count; i++)
        {
            int run = first + i;
            Sprite bar = made[i];
            bool has = run < runs.Count;
            bar.Entity.SetActive(has);
            if (!has) continue;
            float height = top <= 0 ? 2f : MathF.Max(2f, (float)(runs[run] / top) * area.Y);
            bar.size = new Vector2(slot * 0.7f, height);
            bar.position = new Vector2(-area.X * 0.5f + slot * (i + 0.5f), -area.Y * 0.5f + height * 0.5f);
            bar.color = run == best ? bestColor : barColor;
        }
        if (caption != null)
        {
            caption.text = runs.Count == 0 ? "Your last runs will show here" : string.Format(CultureInfo.InvariantCulture, "Last {0} runs - best {1:F0} m", runs.Count - first, top);
        }
    }

    private void Make()
    {
        for (int i = 0; i < Math.Max(1, bars); i++)
        {
            Entity e = World.CreateEntity($"Bar {i + 1}", Entity);
            Sprite s = e.AddComponent<Sprite>();
            s.anchor = UIAnchor.Center;
            s.cornerRadius = 3f;
            s.order = 3;
            made.Add(s);
        }
    }
}
