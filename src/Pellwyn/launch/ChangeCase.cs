using System.Globalization;
using Pellwyn.Platform;

namespace Pellwyn.Launch;

/// <summary>Turns its object's text to upper case when a control bound to <see cref="ToUpperCase"/> fires.</summary>
public sealed class ChangeCase : Component
{
    public void ToUpperCase()
    {
        var label = Object.Get<TextLabel>();
        if (label is not null)
            label.Text = label.Text.ToUpper(CultureInfo.CurrentCulture);
    }
}
