namespace CityPatrol.Engine; public static class Overlay { public static event Action<IPainter2D>? Draw; public static void Raise(IPainter2D p) => Draw?.Invoke(p); }
