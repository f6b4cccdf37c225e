/*
 * Returns the attitude last set, identity at first, regardless of Enabled.
 */
using System.Numerics;

namespace Velmoran.Engine.Devices;

public sealed class FakeGyroscope : IGyroscope
{
    public bool Enabled { get; set; }
    public Quaternion Attitude { get; set; } = Quaternion.Identity;
}
