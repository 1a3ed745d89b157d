namespace Dashguard.Game;

/// <summary>
/// A silk cocoon holding a captive. The demon that guards it (kind 10) sets the captive free when
/// it dies; the cocoon's own behaviour says how.
/// </summary>
public interface ISilkCocoon
{
    void WifeEscape();
}
