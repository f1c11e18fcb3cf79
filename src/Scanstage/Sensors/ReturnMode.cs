namespace Scanstage.Sensors;

/// <summary>Which of a beam's echoes a sensor reports.</summary>
public enum ReturnMode
{
    /// <summary>The echo with the most energy.</summary>
    Strongest,

    /// <summary>The farthest echo above the detection threshold.</summary>
    Last,

    /// <summary>
    /// The strongest as the first return and the last as the second (the second strongest when
    /// the strongest is the last); a beam with one echo gives one return.
    /// </summary>
    Dual,
}
