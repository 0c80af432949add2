/*
 * Checks how the container binds objects by type and fills fields marked with Bind. The small
 * nested classes serve as bound objects and as a consumer whose fields differ in visibility,
 * marking and declaring class. ProcessingAttributes supplies the marked fields in a fixed order,
 * and that order decides which fields are already set when ResolveFields meets a type that is not
 * bound.
 */
namespace Burgmark.Game.Tests.Kernel;

public class ContainerTests
{
    public class Service
    {
    }

    public sealed class OtherService
    {
    }

    public sealed class DerivedService : Service
    {
    }

    public class BaseConsumer
    {
#pragma warning disable CS0169 // filled by reflection
        /// <summary>
        /// Reflection on a derived type doesn't return the private fields of its base, so this one
        /// is not listed for a Consumer although it is marked.
        /// </summary>
        [Bind]
        private OtherService? _privateInBase;

        [Bind]
        protected Service? InheritedField;
#pragma warning restore CS0169

        public Service? Inherited => InheritedField;
    }

    public sealed class Consumer : BaseConsumer
    {
#pragma warning disable CS0649
        /// <summary>
        /// Must stay declared before _second: the tests rely on this field being filled first.
        /// </summary>
        [Bind]
        public OtherService? First;

        public OtherService? NotMarked;

        [Bind]
        private Service? _second;
#pragma warning restore CS0649

        public Service? Second => _second;
    }

    [Fact]
    public void ResolvingAnUnboundTypeNamesItInTheInstallerMessage()
    {
        var container = new DIContainer();
        var e = Assert.Throws<InvalidOperationException>(() => container.Resolve(typeof(OtherService)));
        Assert.Equal($"There is no {typeof(OtherService).FullName} type in the container. Please Setup the Installer properly", e.Message);
    }

    [Fact]
    public void TheGenericLookUpFailsWithAKeyNotFoundErrorAndGivesABoundNull()
    {
        var container = new DIContainer();
        Assert.Throws<KeyNotFoundException>(() => container.Resolve<OtherService>());
        // The type argument is spelled out because null has no type to infer. The key then exists
        // with a null value, which is different from a missing key.
        container.Bind<Service>(null!);
        Assert.Null(container.Resolve<Service>());
    }

    [Fact]
    public void TheFirstBindingOfATypeStays()
    {
        var container = new DIContainer();
        var first = new Service();
        var second = new Service();
        // The objects inside each array are bound one by one: the second Service is passed over,
        // yet the OtherService beside it is still bound.
        container.BindAsSingle(new object[] { first }, new object[] { second, new OtherService() });
        container.Bind(typeof(Service), new Service());
        Assert.Same(first, container.Resolve(typeof(Service)));
        Assert.True(container.IsBound(typeof(OtherService)));
    }

    [Fact]
    public void BindUsesTheStaticTypeAndBindAsSingleTheRunTimeType()
    {
        var container = new DIContainer();
        var asBase = new DerivedService();
        var asItself = new DerivedService();
        // Bound under Service although the object is a DerivedService, so the next line's binding
        // under DerivedService finds its key free.
        container.Bind<Service>(asBase);
        container.BindAsSingle(asItself);
        Assert.Same(asBase, container.Resolve<Service>());
        Assert.Same(asItself, container.Resolve<DerivedService>());
    }

    [Fact]
    public void MarkedFieldsComeOwnClassFirstInDeclarationOrderThenBaseClassesWithoutTheirPrivateOnes()
    {
        var fields = new ProcessingAttributes().GetAttributedFields(new Consumer());
        Assert.Equal(["First", "_second", "InheritedField"], fields.Select(f => f.Name));
    }

    [Fact]
    public void ResolveFieldsFillsEveryMarkedFieldWithTheObjectOfItsDeclaredType()
    {
        var container = new DIContainer();
        var other = new OtherService();
        var service = new Service();
        container.Bind(other);
        container.Bind(service);
        var consumer = new Consumer();

        container.ResolveFields(consumer);

        Assert.Same(other, consumer.First);
        Assert.Same(service, consumer.Second);
        Assert.Same(service, consumer.Inherited);
        Assert.Null(consumer.NotMarked);
    }

    [Fact]
    public void AnUnboundFieldStopsTheFillingAndLeavesTheLaterFieldsUnset()
    {
        var container = new DIContainer();
        // Only OtherService is bound, so First is filled, _second fails for want of a Service, and
        // InheritedField is not reached. What was filled before the failure stays filled.
        container.Bind(new OtherService());
        var consumer = new Consumer();

        var e = Assert.Throws<InvalidOperationException>(() => container.ResolveFields(consumer));

        Assert.Contains(typeof(Service).FullName!, e.Message, StringComparison.Ordinal);
        Assert.NotNull(consumer.First);
        Assert.Null(consumer.Second);
        Assert.Null(consumer.Inherited);
    }
}
