/*
 * Copies one car template twice and checks that copying does not share the collision body: each
 * copy has its own, and that body points back to the copy's controller, not to the template's.
 */
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Platform.Tests.Vehicles;

public class CarBodyCopyTests
{
    [Fact]
    public void Every_copy_of_a_car_template_meets_the_other_cars_with_a_body_of_its_own()
    {
        var template = new SceneObject("Car");
        var original = template.AddComponent<CarController>();
        var first = TemplateCopier.Copy(template).GetComponent<CarController>()!;
        var second = TemplateCopier.Copy(template).GetComponent<CarController>()!;
        Assert.NotSame(original.Body, first.Body);
        Assert.NotSame(first.Body, second.Body);
        Assert.Same(first, first.Body.Car);
        Assert.Same(second, second.Body.Car);
    }
}
