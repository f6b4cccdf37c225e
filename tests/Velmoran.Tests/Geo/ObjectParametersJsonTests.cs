/*
 * Fixes the stored JSON form of LBARObjectParameters, how it is read back, and the values a record
 * computes from its members. ToJson must give exact text, because preferences hold it, while
 * FromJson accepts members in any order and gives null for unreadable text. The computed position,
 * rotation and scale are kept after their first non-zero result, so tests set members and origin
 * before asking for them. JsonHelper's arrays, the copy from a scene object and ToString are
 * covered too. Full, SetOrigin and NewScene supply the shared data.
 */
using System.Numerics;
using Velmoran.Geo;

namespace Velmoran.Tests.Geo;

public class ObjectParametersJsonTests : GeoTest
{
    /// <summary>
    /// The complete text of a record: 20 members in fixed order, defaults included, and whole
    /// numbers with \".0\". Adding, renaming or reordering a member breaks this constant, and with
    /// it the agreement with texts already stored.
    /// </summary>
    private const string Object1Scaled =
        "{\"targetLatitude\":0.0,\"targetLongitude\":0.0,\"coordinateY\":0.0,\"initialRotationX\":0.0,\"initialRotationY\":0.0,\"initialRotationZ\":0.0,\"scaleX\":2.0,\"scaleY\":2.0,\"scaleZ\":2.0,\"distanceChangeLockDistance\":0.0,\"displayDirectionLockDistance\":0.0,\"uid\":\"Object1\",\"viewingLocationsRestrictionEnabled\":false,\"viewingTimeRestrictionEnabled\":false,\"viewingLocationLatitude\":0.0,\"viewingLocationLongitude\":0.0,\"viewingLocationRadius\":0.0,\"viewingTimeSeconds\":0.0,\"coordsOnly\":false,\"photoFocusHeight\":0.0}";

    [Fact]
    public void Stored_form_of_a_scaled_record_is_exact()
    {
        var p = new LBARObjectParameters("Object1") { scaleX = 2, scaleY = 2, scaleZ = 2 };
        Assert.Equal(Object1Scaled, p.ToJson());
    }

    [Fact]
    public void Stored_form_reads_back_member_for_member()
    {
        var p = Full();
        var back = LBARObjectParameters.FromJson(p.ToJson());
        Assert.NotNull(back);
        // Comparing the texts covers the written members at once: one that the reader missed would
        // come back as its default and change the text. The direct checks below guard against a
        // mistake that writer and reader share.
        Assert.Equal(p.ToJson(), back!.ToJson());
        Assert.Equal(p.targetLatitude, back.targetLatitude);
        Assert.Equal(p.uid, back.uid);
        Assert.Equal(p.photoFocusHeight, back.photoFocusHeight);
        Assert.True(back.coordsOnly);
        Assert.True(back.viewingTimeRestrictionEnabled);
        Assert.False(back.viewingLocationsRestrictionEnabled);
    }

    /// <summary>
    /// The comma after the expected text makes the match exact, so \"0.1\" would not pass for
    /// 0.10000000000000001. One third needs 16 digits to read back to the same double.
    /// </summary>
    [Theory]
    [InlineData(3.0, "3.0")]
    [InlineData(-7.0, "-7.0")]
    [InlineData(1000.0, "1000.0")]
    [InlineData(0.1, "0.1")]
    [InlineData(-40.226461, "-40.226461")]
    [InlineData(175.912, "175.912")]
    [InlineData(1.0 / 3.0, "0.3333333333333333")]
    public void Doubles_are_shortest_round_trip_text_with_a_point(double value, string text)
    {
        var p = new LBARObjectParameters { targetLatitude = value };
        Assert.Contains("\"targetLatitude\":" + text + ",", p.ToJson());
    }

    /// <summary>
    /// A float must be formatted as a float: 21.04f widened to double is about 21.0400009, and
    /// those extra digits would then end up in the stored text.
    /// </summary>
    [Theory]
    [InlineData(3f, "3.0")]
    [InlineData(21.04f, "21.04")]
    [InlineData(0.1f, "0.1")]
    [InlineData(360f, "360.0")]
    [InlineData(-0.5f, "-0.5")]
    public void Floats_are_shortest_round_trip_text_with_a_point(float value, string text)
    {
        var p = new LBARObjectParameters { coordinateY = value };
        Assert.Contains("\"coordinateY\":" + text + ",", p.ToJson());
    }

    /// <summary>
    /// Only the value read back is fixed here, not its written form; NaN and the infinities have no
    /// number form in standard JSON, yet must survive.
    /// </summary>
    [Theory]
    [InlineData(1e20)]
    [InlineData(1e-9)]
    [InlineData(-2.5e-300)]
    [InlineData(double.MaxValue)]
    [InlineData(double.Epsilon)]
    [InlineData(-0.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void Extreme_doubles_read_back_to_the_same_value(double value)
    {
        var p = new LBARObjectParameters { viewingLocationLongitude = value };
        var back = LBARObjectParameters.FromJson(p.ToJson());
        Assert.NotNull(back);
        // Bits are compared because -0.0 == 0.0 is true, so an ordinary comparison could miss a
        // lost sign.
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(back!.viewingLocationLongitude));
    }

    /// <summary>
    /// 16777217 is 2^24 + 1, which a float cannot hold, so the literal already reaches the test as
    /// 16777216.
    /// </summary>
    [Theory]
    [InlineData(1e20f)]
    [InlineData(1e-9f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(16777217f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void Extreme_floats_read_back_to_the_same_value(float value)
    {
        var p = new LBARObjectParameters { viewingLocationRadius = value };
        var back = LBARObjectParameters.FromJson(p.ToJson());
        Assert.NotNull(back);
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back!.viewingLocationRadius));
    }

    [Fact]
    public void Stored_form_does_not_depend_on_the_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German uses a comma as decimal separator, so culture-bound code would write \"2,0\"
            // or misread 2.5. The old culture is restored in the finally block even when an
            // assertion fails, so that later work on this thread is not affected.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var p = new LBARObjectParameters("Object1") { scaleX = 2, scaleY = 2, scaleZ = 2 };
            Assert.Equal(Object1Scaled, p.ToJson());
            Assert.Equal(2.5, LBARObjectParameters.FromJson("{\"targetLatitude\":2.5}")!.targetLatitude);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Strings_use_standard_escapes()
    {
        var p = new LBARObjectParameters("a\"b\\c\nd");
        string json = p.ToJson();
        Assert.Contains("\"uid\":\"a\\\"b\\\\c\\nd\"", json);
        Assert.Equal("a\"b\\c\nd", LBARObjectParameters.FromJson(json)!.uid);
    }

    [Theory]
    [InlineData("K\u0113ruru \U0001F426 <&>", "\"K\u0113ruru \U0001F426 <&>\"")]
    [InlineData("tab\there\u0001", "\"tab\\there\\u0001\"")]
    public void Text_beyond_ASCII_is_kept_and_control_characters_escaped(string uid, string stored)
    {
        string json = new LBARObjectParameters(uid).ToJson();
        Assert.Contains("\"uid\":" + stored + ",", json);
        Assert.Equal(uid, LBARObjectParameters.FromJson(json)!.uid);
    }

    /// <summary>
    /// Where an unpaired surrogate stands in the text, and how it is written. The texts are made here: theory data
    /// carrying an unpaired surrogate does not survive the test runner's serialisation.
    /// </summary>
    private static readonly Dictionary<string, (string Uid, string Written)> UnpairedSurrogates = new()
    {
        ["middle"] = ("x\ud800y", "x\\ud800y"),
        ["first"] = ("\ud800x", "\\ud800x"),
        ["last"] = ("x\ud800", "x\\ud800"),
        ["low first"] = ("\udc00x", "\\udc00x"),
        ["low last"] = ("x\udc00", "x\\udc00"),
        ["alone"] = ("\ud800", "\\ud800"),
        ["pair the wrong way round"] = ("\udc00\ud800", "\\udc00\\ud800"),
        ["low after a pair"] = ("a\ud83d\ude00\udc00", "a\ud83d\ude00\\udc00"),
    };

    /// <summary>
    /// Each name is a key into the table above, so a new case needs an entry in both places. In
    /// \"low after a pair\" the valid pair stays raw and only the third unit is escaped, so a
    /// writer must look at neighbouring units and not at single ones.
    /// </summary>
    [Theory]
    [InlineData("middle")]
    [InlineData("first")]
    [InlineData("last")]
    [InlineData("low first")]
    [InlineData("low last")]
    [InlineData("alone")]
    [InlineData("pair the wrong way round")]
    [InlineData("low after a pair")]
    public void An_unpaired_surrogate_is_escaped_wherever_it_stands_and_never_breaks_the_reader(string where)
    {
        var (uid, written) = UnpairedSurrogates[where];
        string json = new LBARObjectParameters(uid).ToJson();
        Assert.Contains("\"uid\":\"" + written + "\",", json);
        // The result is dropped on purpose: the reader may accept or refuse such a text, but it
        // must not throw.
        LBARObjectParameters.TryFromJson(json, out _, out _);
    }

    [Fact]
    public void Reader_takes_members_in_any_order_and_keeps_defaults_for_absent_ones()
    {
        var p = LBARObjectParameters.FromJson("{\"uid\":\"X\",\"scaleY\":4.0,\"targetLatitude\":-40.5}");
        Assert.NotNull(p);
        Assert.Equal("X", p!.uid);
        Assert.Equal(4f, p.scaleY);
        Assert.Equal(-40.5, p.targetLatitude);
        Assert.Equal(0f, p.scaleX);
        Assert.Equal(0f, p.photoFocusHeight);
        Assert.False(p.coordsOnly);
    }

    [Fact]
    public void A_text_without_photoFocusHeight_reads_as_zero()
    {
        // The removal relies on photoFocusHeight being the last member and on Full giving it 1.25;
        // the next check fails if the text was not found and nothing was removed.
        string json = Full().ToJson().Replace(",\"photoFocusHeight\":1.25", "");
        Assert.DoesNotContain("photoFocusHeight", json);
        Assert.Equal(0f, LBARObjectParameters.FromJson(json)!.photoFocusHeight);
    }

    [Fact]
    public void An_unknown_key_reads_as_if_absent()
    {
        string plain = "{\"scaleX\":2.0,\"uid\":\"A\"}";
        // The unknown number stands before uid and the unknown object holds a nested array, so the
        // reader has to skip whole values and still pick up the known member between them.
        string extra = "{\"scaleX\":2.0,\"minnimumDistanceChange\":1090.0,\"uid\":\"A\",\"links\":{\"a\":[1,2]}}";
        Assert.Equal(LBARObjectParameters.FromJson(plain)!.ToJson(), LBARObjectParameters.FromJson(extra)!.ToJson());
    }

    /// <summary>
    /// The rows cover broken or cut-off text, valid JSON whose root is not an object, members of
    /// the wrong type, which are not converted, and 1e400, which is beyond the range of both float
    /// and double.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"scaleX\":2.0")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("{\"scaleX\":\"big\"}")]
    [InlineData("{\"coordsOnly\":1}")]
    [InlineData("{\"uid\":5}")]
    [InlineData("{\"scaleX\":1e400}")]
    public void Unreadable_texts_give_no_record(string json)
    {
        Assert.Null(LBARObjectParameters.FromJson(json));
        Assert.False(LBARObjectParameters.TryFromJson(json, out _, out string error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Null_members_keep_their_defaults()
    {
        // A null is accepted for number and flag members as well, unlike a value of the wrong
        // type. The uid has null as its default and is written as null, not left out.
        var p = LBARObjectParameters.FromJson("{\"scaleX\":null,\"uid\":null,\"coordsOnly\":null}");
        Assert.NotNull(p);
        Assert.Equal(0f, p!.scaleX);
        Assert.Null(p.uid);
        Assert.Contains("\"uid\":null", p.ToJson());
    }

    [Fact]
    public void Applied_scale_repeats_scaleY()
    {
        // scaleZ is stored but not applied: 80 is ignored here and 8 is used. The second record,
        // 1, 2, 3, gives (1, 2, 2), which shows that the third value comes from scaleY and not
        // from scaleX.
        var p = new LBARObjectParameters { scaleX = 8, scaleY = 8, scaleZ = 80 };
        Assert.Equal(new Vector3(8, 8, 8), p.targetScale());
        var q = new LBARObjectParameters { scaleX = 1, scaleY = 2, scaleZ = 3 };
        Assert.Equal(new Vector3(1, 2, 2), q.targetScale());
    }

    [Fact]
    public void Rotation_is_the_three_angles()
    {
        // The 360 must come back as 360 and not be reduced to 0.
        var p = new LBARObjectParameters { initialRotationX = 10, initialRotationY = 360, initialRotationZ = 30 };
        Assert.Equal(new Vector3(10, 360, 30), p.targetRotation());
    }

    [Fact]
    public void Viewing_position_has_height_zero_whatever_coordinateY_holds()
    {
        SetOrigin();
        var v = VelmoranSite.Objects[0].Viewing;
        // The -50 is there to show up in Y if the method used coordinateY, as targetPositionScene
        // does.
        var p = new LBARObjectParameters { coordinateY = -50, viewingLocationLatitude = v.Latitude, viewingLocationLongitude = v.Longitude };
        Vector3 s = p.viewingPositionScene(Settings);
        Assert.Equal(0f, s.Y);
        Assert.Equal(Settings.GetSceneCoordinateX(v.Latitude, v.Longitude), s.X);
        Assert.Equal(Settings.GetSceneCoordinateZ(v.Latitude, v.Longitude), s.Z);
    }

    [Fact]
    public void Target_position_uses_the_projection_and_the_height()
    {
        // The projection depends on the start coordinates, so the origin is set before the
        // position is asked for; the first result is the one the record keeps.
        SetOrigin();
        var t = VelmoranSite.Objects[3].Target;
        var p = new LBARObjectParameters { coordinateY = -10, targetLatitude = t.Latitude, targetLongitude = t.Longitude };
        Assert.Equal(new Vector3(Settings.GetSceneCoordinateX(t.Latitude, t.Longitude), -10,
            Settings.GetSceneCoordinateZ(t.Latitude, t.Longitude)), p.targetPositionScene(Settings));
    }

    [Fact]
    public void Cached_positions_never_refresh()
    {
        SetOrigin();
        var t = VelmoranSite.Objects[3].Target;
        var p = new LBARObjectParameters { coordinateY = 1, targetLatitude = t.Latitude, targetLongitude = t.Longitude,
            viewingLocationLatitude = t.Latitude, viewingLocationLongitude = t.Longitude };
        Vector3 first = p.targetPositionScene(Settings);
        Vector3 firstView = p.viewingPositionScene(Settings);
        // Both starts move after the first calls, so a recomputed position would differ. To follow
        // a new origin a record has to be made anew, as the round trip through JSON does below,
        // because the cache is not stored.
        Settings.SetStartCoordinate(t.Latitude + 0.01, t.Longitude + 0.01);
        Settings.SetStartCoordinateDemo(-41, 174);
        Assert.Equal(first, p.targetPositionScene(Settings));
        Assert.Equal(firstView, p.viewingPositionScene(Settings));
        // A fresh record sees the new origin.
        var fresh = LBARObjectParameters.FromJson(p.ToJson())!;
        Assert.NotEqual(first, fresh.targetPositionScene(Settings));
    }

    [Fact]
    public void Cached_values_do_not_follow_later_member_changes()
    {
        var p = new LBARObjectParameters { scaleX = 1, scaleY = 1, initialRotationY = 90 };
        Vector3 scale = p.targetScale();
        Vector3 rotation = p.targetRotation();
        // Without the cache the scale would now be (1, 5, 5) instead of (1, 1, 1). Members must
        // therefore be final before the first call.
        p.scaleY = 5;
        p.initialRotationY = 10;
        Assert.Equal(scale, p.targetScale());
        Assert.Equal(rotation, p.targetRotation());
    }

    [Fact]
    public void A_zero_result_counts_as_empty_and_is_computed_again()
    {
        // The zero vector doubles as the mark for \"not computed yet\". A record asked too early,
        // while its members are still 0, therefore picks up later values, unlike one whose first
        // result was not zero.
        var p = new LBARObjectParameters();
        Assert.Equal(Vector3.Zero, p.targetScale());
        p.scaleX = 2; p.scaleY = 3;
        Assert.Equal(new Vector3(2, 3, 3), p.targetScale());
    }

    [Fact]
    public void Stored_form_leaves_the_cache_out()
    {
        var p = Full();
        // These calls fill the cached values first, so that they would appear in the text if they
        // were written.
        p.targetPositionScene(Settings); p.viewingPositionScene(Settings); p.targetRotation(); p.targetScale();
        string json = p.ToJson();
        // Each member after the first begins with a comma and a quote, so 19 separators give 20
        // pieces, one for each stored member. No value in Full contains that sequence.
        Assert.Equal(20, json.Split(",\"").Length);
        Assert.DoesNotContain("targetPosition\"", json);
    }

    [Fact]
    public void Record_from_a_scene_object_copies_its_local_placement()
    {
        var scene = NewScene();
        var parent = scene.Create("Parent");
        // The parent is shifted by 100 and scaled by 10 so that world values would differ clearly
        // from the local ones expected below: the height must stay -7.5.
        parent.Transform.LocalPosition = new Vector3(100, 100, 100);
        parent.Transform.LocalScale = new Vector3(10, 10, 10);
        var go = scene.Create("Statue", parent);
        go.Transform.LocalPosition = new Vector3(5, -7.5f, 9);
        go.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        go.Transform.LocalScale = new Vector3(2, 3, 4);

        var p = new LBARObjectParameters("Statue1", go, -40.2251, 175.9133);

        Assert.Equal("Statue1", p.uid);
        Assert.Equal((-40.2251, 175.9133), (p.targetLatitude, p.targetLongitude));
        Assert.Equal(-7.5f, p.coordinateY);
        Assert.Equal(10f, p.initialRotationX, 3);
        Assert.Equal(20f, p.initialRotationY, 3);
        Assert.Equal(30f, p.initialRotationZ, 3);
        Assert.Equal((2f, 3f, 4f), (p.scaleX, p.scaleY, p.scaleZ));
        Assert.Equal((0f, 0f), (p.distanceChangeLockDistance, p.displayDirectionLockDistance));
        Assert.False(p.viewingLocationsRestrictionEnabled || p.viewingTimeRestrictionEnabled || p.coordsOnly);
        Assert.Equal((0.0, 0.0, 0f, 0f, 0f), (p.viewingLocationLatitude, p.viewingLocationLongitude, p.viewingLocationRadius, p.viewingTimeSeconds, p.photoFocusHeight));
    }

    [Fact]
    public void Text_form_names_uid_flag_and_placement()
    {
        var p = new LBARObjectParameters("ghost2") { coordsOnly = true, targetLatitude = -40.226236, targetLongitude = 175.913518, coordinateY = 1.5f };
        Assert.Equal("ghost2,True lat:-40.226236 lon:175.913518 coordy:1.5", p.ToString());
        Assert.Equal(",False lat:0 lon:0 coordy:0", new LBARObjectParameters().ToString());
        var q = new LBARObjectParameters("a") { targetLatitude = 1.0 / 3.0, coordinateY = 1f / 3f };
        // ToString rounds to 15 significant digits for doubles and 7 for floats, whereas ToJson
        // writes 0.3333333333333333 for the same double. Its text is therefore not suited to
        // restoring a value. A null uid prints as nothing before the comma.
        Assert.Equal("a,False lat:0.333333333333333 lon:0 coordy:0.3333333", q.ToString());
    }

    [Fact]
    public void Arrays_are_read_from_a_bare_array_and_written_in_the_wrapper()
    {
        var a = new LBARObjectParameters("A") { scaleX = 1 };
        var b = Full();
        string wrapper = JsonHelper.arrayToJson([a, b]);
        Assert.Equal("{\"array\":[" + a.ToJson() + "," + b.ToJson() + "]}", wrapper);

        // Reading takes a bare array while writing adds the \"array\" wrapper, so the input is put
        // together by hand here and not taken from arrayToJson.
        var read = JsonHelper.getJsonArray("[" + a.ToJson() + "," + b.ToJson() + "]", Host.Runtime.Log);
        Assert.NotNull(read);
        Assert.Equal([a.ToJson(), b.ToJson()], read!.Select(r => r.ToJson()));
        // An empty array gives an empty result, not null; null is kept for text that cannot be
        // read.
        Assert.Empty(JsonHelper.getJsonArray("[]", Host.Runtime.Log)!);
        Assert.Equal("{\"array\":[]}", JsonHelper.arrayToJson([]));
    }

    /// <summary>
    /// A single bad element, as in the last two rows, makes the whole array unreadable. An object
    /// in place of an array is refused too.
    /// </summary>
    [Theory]
    [InlineData("not an array")]
    [InlineData("{\"uid\":\"A\"}")]
    [InlineData("[1]")]
    [InlineData("[{\"scaleX\":\"x\"}]")]
    public void An_unreadable_array_gives_nothing_and_a_log_line(string json)
    {
        Assert.Null(JsonHelper.getJsonArray(json, Host.Runtime.Log));
        Assert.Contains(Host.LogCapture.Errors, l => l.Text.StartsWith("JsonHelper:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives each member except viewingLocationsRestrictionEnabled a value other than its default,
    /// and the numbers all differ, so a dropped or swapped member changes the text. Keep
    /// photoFocusHeight at 1.25, since one test cuts out exactly that text.
    /// </summary>
    private static LBARObjectParameters Full() => new("Full1")
    {
        targetLatitude = -40.225832, targetLongitude = 175.913765, coordinateY = -20, initialRotationX = 1.5f,
        initialRotationY = 360, initialRotationZ = 359.9f, scaleX = 7, scaleY = 7.25f, scaleZ = 70,
        distanceChangeLockDistance = 12.5f, displayDirectionLockDistance = 3, viewingLocationsRestrictionEnabled = false,
        viewingTimeRestrictionEnabled = true, viewingLocationLatitude = -40.226012, viewingLocationLongitude = 175.91353,
        viewingLocationRadius = 15, viewingTimeSeconds = 45, coordsOnly = true, photoFocusHeight = 1.25f,
    };

    /// <summary>
    /// Sets both starts because the settings begin in demo mode, where the shift needs the device
    /// start and the demo start. They differ by 0.0001 and 0.0002 degrees, so the shift is not
    /// zero.
    /// </summary>
    private void SetOrigin()
    {
        var c = VelmoranSite.Centre;
        Settings.SetStartCoordinate(c.Latitude + 0.0001, c.Longitude - 0.0002);
        Settings.SetStartCoordinateDemo(c.Latitude, c.Longitude);
    }

    private Scene NewScene()
    {
        // The name must be registered before it is opened; the empty builder leaves the scene
        // without objects of its own, and the test then creates what it needs.
        Host.Runtime.SceneDirectory.Register("GeoTest", _ => { });
        Host.Open("GeoTest");
        return Host.Scene!;
    }
}
