/*
 * Gathers profile attributes in plain settable fields and turns them into a ProfileAttributes. It
 * starts empty or from existing attributes, and ProfileService.Merge fills it through an
 * initializer. Build makes a new object on each call, so changing the builder later does not touch
 * what was built.
 */
namespace Wevra.Wdk.Services.Profile;

public partial class ProfileAttributes
{
    /// <summary>Makes attributes in code; nothing is validated.</summary>
    public class Builder
    {
        public Uri? Picture;
        public string? FirstName;
        public string? LastName;
        public int? Age;
        public Gender? Gender;
        public bool? AdsOptOut;

        public Builder()
        {
        }

        public Builder(ProfileAttributes attributes)
        {
            Picture = attributes.Picture;
            FirstName = attributes.FirstName;
            LastName = attributes.LastName;
            Age = attributes.Age;
            Gender = attributes.Gender;
            AdsOptOut = attributes.AdsOptOut;
        }

        public ProfileAttributes Build() => new()
        {
            Picture = Picture,
            FirstName = FirstName,
            LastName = LastName,
            Age = Age,
            Gender = Gender,
            AdsOptOut = AdsOptOut,
        };
    }
}
