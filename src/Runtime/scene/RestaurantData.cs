/// <summary>The restaurant's guest and waiter paths, speeds, scale and guest list (a configuration asset).</summary>
public class RestaurantData
{
    public List<PathPointData> pathPointData = new();
    public List<PathPointData> waiterPathPointData = new();
    public float Speed = 50;
    public float Scale = 0.2f;
    public List<string> GuestList = new();
    public float WaiterSpeed = 50;
}
