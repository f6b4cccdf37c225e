using Velmoran.Geo;

namespace Velmoran.Tests.Geo;

public class ObjectParametersJsonTests : GeoTest
{
    [Fact]
    public void Stored_form_of_a_scaled_record_is_exact()
    {
        var p = new LBARObjectParameters("Object1") { scaleX = 2, scaleY = 2, scaleZ = 2 };
        Assert.Equal(
            "{\"targetLatitude\":0.0,\"targetLongitude\":0.0,\"coordinateY\":0.0,\"initialRotationX\":0.0,\"initialRotationY\":0.0,\"initialRotationZ\":0.0,\"scaleX\":2.0,\"scaleY\":2.0,\"scaleZ\":2.0,\"distanceChangeLockDistance\":0.0,\"displayDirectionLockDistance\":0.0,\"uid\":\"Object1\",\"viewingLocationsRestrictionEnabled\":false,\"viewingTimeRestrictionEnabled\":false,\"viewingLocationLatitude\":0.0,\"viewingLocationLongitude\":0.0,\"viewingLocationRadius\":0.0,\"viewingTimeSeconds\":0.0,\"coordsOnly\":false,\"photoFocusHeight\":0.0}",
            p.ToJson());
    }
}
