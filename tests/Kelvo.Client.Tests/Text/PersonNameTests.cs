/*
 * Checks the order in which PersonName.Shown picks a name.
 */
using Kelvo.Client.Text;

namespace Kelvo.Client.Tests.Text;

public sealed class PersonNameTests
{
    /// <summary>
    /// Blank counts as absent, just like null; the service name loses extra spaces, and with
    /// nothing given the result is empty, not null.
    /// </summary>
    [Theory]
    [InlineData("Bình ở quê", "Bình  Trần", "84911112222", "Bình ở quê")]
    [InlineData("", "Bình   Trần ", "84911112222", "Bình Trần")]
    [InlineData(null, "  ", "84911112222", "+84 911 112 222")]
    [InlineData("   ", null, "84911112222", "+84 911 112 222")]
    [InlineData(null, null, null, "")]
    public void A_person_goes_by_the_contact_name_then_the_service_name_then_the_number(string? local, string? service, string? username, string expected) =>
        Assert.Equal(expected, PersonName.Shown(local, service, username));
}
