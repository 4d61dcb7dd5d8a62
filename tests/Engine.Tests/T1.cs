/// <summary>
/// An empty test, which passes whenever the runner finds and runs it.
/// </summary>
public class T1 { [Fact] public void A() {} }
