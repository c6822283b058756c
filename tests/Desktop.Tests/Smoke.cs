/// <summary>
/// Passes whenever the test project compiles and the runner starts.
/// </summary>
public class SmokeDesktop { [Fact] public void Builds() {} }
