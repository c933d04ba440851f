/*
 * Compares a replay with its recording: Of draws the verdict from the session, and Write puts it
 * into a JSON report beside the last result of each side.
 */
using System.Text.Json;

namespace Trekline.App;

/// <summary>Whether a replay played what its recording says: every run's distance, score, coins and ending.</summary>
public sealed class ReplayCheck
{
    public bool Matched { get; private init; }
    public RecordedResult? Expected { get; private init; }
    public RecordedResult? Got { get; private init; }

    public static ReplayCheck Of(GameSession session)
    {
        // Call this only for a session that is replaying; without a recording there is nothing to
        // compare.
        Recording recording = session.Replaying!;
        List<RecordedResult> got = session.RunResults();
        // Equal run counts are required first, which keeps the index into recording.Runs within
        // range below.
        bool matched = session.Frames == recording.Steps && got.Count == recording.Runs.Count;
        // Stops at the first run that differs.
        for (int i = 0; matched && i < got.Count; i++) matched = got[i].SameAs(recording.Runs[i]);
        return new ReplayCheck
        {
            Matched = matched,
            Expected = recording.Result,
            Got = got.Count == 0 ? null : got[^1],
        };
    }

    /// <summary>Writes "replay": {matched, expected, got} into the report.</summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject("replay");
        w.WriteBoolean("matched", Matched);
        w.WritePropertyName("expected");
        if (Expected == null) w.WriteNullValue(); else Recording.WriteResult(w, Expected);
        w.WritePropertyName("got");
        if (Got == null) w.WriteNullValue(); else Recording.WriteResult(w, Got);
        w.WriteEndObject();
    }
}
