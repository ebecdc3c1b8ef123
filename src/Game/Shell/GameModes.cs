public enum GameMode
{
    Unknown = 0,
    Office = 1,
    City = 2,
}

public enum ControlMode
{
    /// <summary>Keyboard and mouse.</summary>
    simple = 1,

    /// <summary>On-screen controls.</summary>
    touch = 2,
}
