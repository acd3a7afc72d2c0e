using System.Numerics;

public sealed partial class WaypointCircuit
{
    /// <summary>A sample of the route: a world position and the route's unit direction there.</summary>
    public readonly struct RoutePoint
    {
        public readonly Vector3 position;
        public readonly Vector3 direction;

        public RoutePoint(Vector3 position, Vector3 direction)
        {
            this.position = position;
            this.direction = direction;
        }

        public override string ToString() => $"{position} → {direction}";
    }
}
