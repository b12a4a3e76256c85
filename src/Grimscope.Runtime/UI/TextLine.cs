namespace Grimscope.Runtime.UI;

/// <summary>One laid-out line of a text label: its characters and their width in interface units.</summary>
public readonly record struct TextLine(string Text, float Width);
