/*
 * Player genders for ad targeting; requests store the member's name as text.
 */
namespace Brumora.Platform.Ads;

public enum Gender
{
    Unknown,
    Male,
    Female,
}
