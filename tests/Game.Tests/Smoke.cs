/// <summary>
/// Passes whenever the test project compiles and runs, since the body is empty.
/// </summary>
public class SmokeGame { [Fact] public void Builds() {} }
