/*
 * Declares part of a class with two Alpha overloads and Gamma.
 */
namespace BindingsFixtures;

public partial class OrderedProbe
{
    public void Alpha() { }

    public void Alpha(int value) { }

    public string? Gamma { get; set; }
}
