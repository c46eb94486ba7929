using Lunora.Platform.Widgets;

namespace Lunora.App.Shell;

/// <summary>
/// A popup or panel a subsystem opens over its pages, and how the user puts it away. The back key
/// (Escape) closes the one drawn on top (of two drawn alike, the one shown last) before it acts on the page underneath.
/// </summary>
public sealed record DialogRow(PageObject Popup, Action Close);
