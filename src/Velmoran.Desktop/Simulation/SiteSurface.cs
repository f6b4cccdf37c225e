namespace Velmoran.Desktop.Simulation;

/// <summary>What covers the ground at a place of the simulated site.</summary>
public enum SiteSurface { Grass, Farmland, Bush, Path, Road, CarPark, Sinter, Terrace, CraterFloor, Water, Mud, Cutting }
