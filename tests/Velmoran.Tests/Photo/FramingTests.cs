/*
 * Pins the pure calculations behind the photo game with tables of inputs and results: framing
 * points and words, aim angle, quiz answers, field meter, journal grid and share texts. No host or
 * scene is needed, since the methods under test get their input as arguments. The rows sit on and
 * just beside the limits, so a shifted threshold or a changed rounding shows up as a single
 * failing row.
 */
using System.Numerics;
using Velmoran.Photo;

namespace Velmoran.Tests.Photo;

public class FramingTests
{
    [Theory]
    [InlineData(0f, 10, "Perfectly framed")]
    [InlineData(3.99f, 10, "Perfectly framed")]
    [InlineData(4f, 9, "excellently framed")]
    [InlineData(6.99f, 9, "excellently framed")]
    [InlineData(7f, 8, "Well framed")]
    [InlineData(8.4f, 8, "Well framed")]
    [InlineData(11f, 7, "In shot")]
    [InlineData(14.99f, 7, "In shot")]
    [InlineData(15f, 5, "A bit out of shot")]
    [InlineData(20f, 3, "Quite out of shot")]
    [InlineData(24.99f, 3, "Quite out of shot")]
    [InlineData(25f, 2, "Nearly out of shot")]
    [InlineData(29.99f, 2, "Nearly out of shot")]
    [InlineData(30f, 0, "Out of shot")]
    [InlineData(90f, 0, "Out of shot")]
    [InlineData(180f, 0, "Out of shot")]
    public void Bands_give_points_and_word(float angle, int points, string word)
    {
        // A limit belongs to the worse band: 3.99° still earns 10 points while 4° earns 9, and 30°
        // is already worth nothing. Points and word are looked up separately, so both are checked
        // to keep their bands in step.
        Assert.Equal(points, PhotoFraming.Points(angle));
        Assert.Equal(word, PhotoFraming.Word(angle));
    }

    /// <summary>
    /// The limit is tested on the unrounded angle: 30.01 would round to 30 but must read as over
    /// 30°. Halves go to the even neighbour, so 12.5 gives 12 and 13.5 gives 14.
    /// </summary>
    [Theory]
    [InlineData(8.4f, "  (8°)")]
    [InlineData(12.5f, "  (12°)")]
    [InlineData(13.5f, "  (14°)")]
    [InlineData(0f, "  (0°)")]
    [InlineData(29.6f, "  (30°)")]
    [InlineData(30f, "  (30°)")]
    [InlineData(30.01f, "  (over 30°)")]
    [InlineData(120f, "  (over 30°)")]
    public void Angle_suffix_rounds_halves_to_even(float angle, string suffix) =>
        Assert.Equal(suffix, PhotoFraming.AngleSuffix(angle));

    [Theory]
    // angle, active, extra details, framing rating, distance rating, framing text, tail (null: unchanged)
    [InlineData(8.4f, true, false, 8, 0, "Well framed", null)]
    [InlineData(8.4f, true, true, 8, 0, "Well framed  (8°)", null)]
    [InlineData(30f, true, true, 0, 0, "Out of shot  (30°)", null)]
    [InlineData(45f, true, true, 0, 0, "Out of shot  (over 30°)", null)]
    [InlineData(10f, false, true, 0, 1, "Not visible for some reason", ".")]
    [InlineData(24.9f, false, false, 0, 1, "Not visible for some reason", ".")]
    [InlineData(25f, false, true, 0, 0, "Not visible", ".")]
    [InlineData(120f, false, false, 0, 0, "Not visible", ".")]
    public void Rating_of_visible_and_hidden_targets(float angle, bool active, bool extra, int framing, int distance, string text, string? tail)
    {
        // A hidden target gets no framing points. Below 25° it earns a single distance point, and
        // from 25° none. Its text carries no angle suffix even when extra details are on.
        var r = FramingResult.Rate(angle, active, extra);
        Assert.Equal(framing, r.FramingRating);
        Assert.Equal(distance, r.DistanceRating);
        Assert.Equal(text, r.Framing);
        Assert.Equal(tail, r.DistanceTail);
        Assert.Equal(framing + distance, r.Score);
    }

    /// <summary>
    /// The pass mark lies between 2 and 3 points, so by the bands above a photo taken 25° or more
    /// off fails. The ignore flag lets even 0 points pass.
    /// </summary>
    [Theory]
    [InlineData(10, false, true)]
    [InlineData(3, false, true)]
    [InlineData(2, false, false)]
    [InlineData(0, false, false)]
    [InlineData(0, true, true)]
    public void Success_rule(int framing, bool ignore, bool successful) =>
        Assert.Equal(successful, PhotoFraming.IsSuccessful(framing, ignore));

    /// <summary>
    /// With the rating ignored the line is one space, not an empty string.
    /// </summary>
    [Theory]
    [InlineData(8, false, "8/10")]
    [InlineData(1, false, "1/10")]
    [InlineData(10, false, "10/10")]
    [InlineData(0, true, " ")]
    public void Score_line(int score, bool ignore, string line) => Assert.Equal(line, PhotoFraming.ScoreLine(score, ignore));

    [Theory]
    [InlineData(0f, 0f, 0f)]        // straight at the focus point
    [InlineData(10f, 0f, 45f)]      // target 10 to the right, 10 ahead
    [InlineData(0f, 10f, 45f)]      // focus point raised by 10
    [InlineData(-10f, 0f, 45f)]
    public void Aim_angle_uses_the_focus_height(float targetX, float focusHeight, float expected)
    {
        var camera = new Vector3(0, 1, 0);
        var target = new Vector3(targetX, 1, 10);
        // The focus height is added to the target's Y. Raised by 10, the point lies 10 above and
        // 10 ahead of the camera, and atan(10 / 10) is 45°. The angle has no sign, so a target to
        // the left gives 45 as well.
        float angle = PhotoFraming.AimAngle(camera, Vector3.UnitZ, PhotoFraming.FocusPoint(target, focusHeight));
        Assert.Equal(expected, angle, 3);
    }

    [Fact]
    public void Target_behind_the_camera_is_180_degrees() =>
        Assert.Equal(180f, PhotoFraming.AimAngle(Vector3.Zero, Vector3.UnitZ, new Vector3(0, 0, -5)), 3);
}

public class QuizTableTests
{
    [Theory]
    [InlineData("ghost1", true, 1)]
    [InlineData("ghost2", true, 1)]
    [InlineData("ghost3", true, 1)]
    [InlineData("ghost4", true, 1)]
    [InlineData("ghost5", true, 2)]
    [InlineData("ghost6", true, 2)]
    [InlineData("ghost7", true, 2)]
    [InlineData("ghost8", true, 2)]
    [InlineData("Ghost3", false, 0)]
    [InlineData("GHOST5", false, 0)]
    [InlineData("ghost9", false, 0)]
    [InlineData("ghost11", false, 0)]
    [InlineData(" ghost1", false, 0)]
    [InlineData("", false, 0)]
    [InlineData(null, false, 0)]
    public void Correct_answers_by_exact_id(string? id, bool found, int answer)
    {
        // The lookup is exact: other casing, a leading space, an empty string or null all miss,
        // and a miss leaves the out value at 0.
        Assert.Equal(found, PhotoQuiz.TryGetCorrectAnswer(id, out int correct));
        Assert.Equal(answer, correct);
    }

    [Fact]
    public void Question_and_labels()
    {
        Assert.Equal("Photo Taken!\nIs this animal native or a pest ?", PhotoQuiz.Question);
        Assert.Equal(["Native", "Pest", "C", "D"], PhotoQuiz.Labels);
    }
}

public class FieldMeterReadingTests
{
    /// <summary>
    /// The rows fit 100 − angle + 5·sin(10·t), held between 0 and 100. At t = 0.157 the sine is 1,
    /// so a perfect aim would give 105 and is cut to 100; at 120° the sum is −15 and is raised to
    /// 0.
    /// </summary>
    [Theory]
    // angle, time, expected reading
    [InlineData(0f, 0.0, 100f)]                      // sine 0: exactly 100
    [InlineData(0f, 0.15707963, 100f)]               // wobble +5 is clamped at the maximum
    [InlineData(0f, 0.47123889, 95f)]                // wobble −5
    [InlineData(30f, 0.0, 70f)]
    [InlineData(120f, 0.15707963, 0f)]               // far off: 0 even at the top of the wobble
    [InlineData(100f, 0.47123889, 0f)]
    public void Reading_for_an_aim(float angle, double t, float expected) =>
        Assert.Equal(expected, FieldMeterReading.Reading(angle, t, 10f, 5f, 100f), 3);

    /// <summary>
    /// The needle covers the fraction dt + speed of the gap, at most all of it. 0.1 + 0.4 moves it
    /// from 0 to 40 on the way to 80; with speed 5 the fraction would be 5.016, and without the cap
    /// the needle would overshoot.
    /// </summary>
    [Theory]
    [InlineData(0f, 80f, 0.016f, 5f, 80f)]      // the default speed shows the reading at once
    [InlineData(0f, 80f, 0.1f, 0.4f, 40f)]      // a slow needle moves half the gap (0.1 + 0.4)
    [InlineData(50f, 0f, 0.25f, 0f, 37.5f)]
    public void Needle_follows_by_frame_time_plus_speed(float current, float target, float dt, float speed, float expected) =>
        Assert.Equal(expected, FieldMeterReading.Follow(current, target, dt, speed), 4);

    /// <summary>
    /// The reading is subtracted from the offset, so a higher reading turns the needle towards
    /// negative angles: 40 − 100 = −60.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, 40f)]
    [InlineData(40f, 100f, -60f)]
    public void Needle_angle(float offset, float reading, float expected) => Assert.Equal(expected, FieldMeterReading.NeedleAngle(offset, reading));
}

public class JournalLayoutTests
{
    /// <summary>
    /// Two columns share the container after a gap of 20 is taken off: (1000 − 20) / 2 = 490. A
    /// container of just 20 leaves a width of 0.
    /// </summary>
    [Theory]
    [InlineData(1000f, 490f)]
    [InlineData(20f, 0f)]
    [InlineData(1080f, 530f)]
    public void Entry_width(float container, float width) => Assert.Equal(width, JournalLayout.EntryWidth(container));

    /// <summary>
    /// Entries fill row by row, two to a row. Index 7 is the right column of row 3: x = 490 + 20 =
    /// 510 and y = 3 × 320 = 960.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(1, 510f, 0f)]
    [InlineData(2, 0f, 320f)]
    [InlineData(3, 510f, 320f)]
    [InlineData(7, 510f, 960f)]
    public void Offsets_in_a_1000_wide_container(int index, float x, float y) =>
        Assert.Equal((x, y), JournalLayout.Offset(index, JournalLayout.EntryWidth(1000f)));

    /// <summary>
    /// An odd count rounds up to a full row, so 11 entries take 6 × 320 = 1920. An empty journal
    /// still keeps the height of one row.
    /// </summary>
    [Theory]
    [InlineData(0, 320f)]
    [InlineData(1, 320f)]
    [InlineData(2, 320f)]
    [InlineData(3, 640f)]
    [InlineData(8, 1280f)]
    [InlineData(11, 1920f)]
    public void Container_height(int count, float height) => Assert.Equal(height, JournalLayout.ContainerHeight(count));

    [Fact]
    public void Log_line_uses_the_general_float_form() =>
        Assert.Equal("width: 490, x offset: 510, y offset: 320", JournalLayout.LogLine(490f, 510f, 320f));
}

public class ShareTextTests
{
    /// <summary>
    /// Null counts as empty text, which leaves two spaces before "App". A trailing space in the
    /// description is passed through untrimmed.
    /// </summary>
    [Theory]
    [InlineData("App Name", "7", "Well framed", "Captured Using the App Name App. Rated: 7/10. Well framed")]
    [InlineData("Velmoran", "10", "Perfectly framed ", "Captured Using the Velmoran App. Rated: 10/10. Perfectly framed ")]
    [InlineData(null, null, null, "Captured Using the  App. Rated: /10. ")]
    public void Share_text(string? app, string? rating, string? description, string text) =>
        Assert.Equal(text, ShareTexts.Text(app, rating, description));

    [Theory]
    [InlineData("Blue heron", "Photo of Blue heron", "Blue heron")]
    [InlineData(null, "Photo of ", "")]
    public void Subject_and_title(string? name, string subject, string title)
    {
        Assert.Equal(subject, ShareTexts.Subject(name));
        Assert.Equal(title, ShareTexts.Title(name));
    }
}
