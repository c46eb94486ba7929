/*
 * Loads the layer's markup on construction and holds no state here.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Shell;

public sealed partial class MessageLayer : UserControl
{
    public MessageLayer() => InitializeComponent();
}
