namespace GameShell.BundleBuilder.Packaging;

public enum TargetSystem
{
    Linux,
    Windows,
    MacOs,
}
