using System.Globalization;
using System.Numerics;
using Trekline.Engine;

namespace Trekline.Game;

/// <summary>
/// The high-score screen: the ten best runs of all, or of today's daily run, one row each with
/// its rank, score, distance, coins, character and date. A row with a recording can be pressed to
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

    private void Fill()
    {
        HighScoreManager? tables = HighScoreManager.For(World);
        HighScoreTable table = tables == null ? new HighScoreTable() : showDaily ? tables.Daily(Today()) : tables.Best;
        if (title != null) title.text = showDaily ? "TODAY'S DAILY" : "HIGH SCORES";
        if (switchLabel != null) switchLabel.text = showDaily ? "ALL RUNS" : "DAILY";
        if (emptyLabel != null) emptyLabel.text = table.Count > 0 ? "" : showDaily ? "Today's daily run hasn't been played yet" : "No runs yet: play one!";
        StaticData? catalogue = StaticData.For(World);
        for (int i = 0; i < rows.Count; i++)
        {
            TextWidget? row = rows[i];
            if (row == null) continue;
            bool has = i < table.Count;
            row.Entity.SetActive(has);
            if (!has) continue;
            HighScoreEntry e = table.Entries[i];
            string who = catalogue != null && e.Character < catalogue.characterTitle.Length ? catalogue.characterTitle[e.Character] : $"#{e.Character}";
            string watch = e.Replay.Length > 0 ? "  >" : "";
            row.text = string.Format(CultureInfo.InvariantCulture, "{0,2}. {1,7}   {2,6:F0} m   {3,4} {7}   {4,-8} {5}{6}", i + 1, e.Score, e.Distance, e.Coins, who, e.Date[..10], watch, e.Coins == 1 ? "coin " : "coins");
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
