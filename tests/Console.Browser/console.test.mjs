// The publisher console in a real browser (Debian's Chromium, headless) against a reference server of its own.
import { after, before, describe, test } from "node:test";
import assert from "node:assert/strict";
import { spawn, spawnSync, execFileSync } from "node:child_process";
import { mkdtempSync, readFileSync, readdirSync, rmSync, statSync, writeFileSync } from "node:fs";
import { createServer } from "node:net";
import { tmpdir } from "node:os";
import { createRequire } from "node:module";
import { join, relative } from "node:path";
import { fileURLToPath } from "node:url";
import { zipSync } from "fflate";
import { chromium } from "playwright-core";

/**
 * Resolved from this module's own address, two folders up, so the tests can be started from any
 * working directory.
 */
const repo = fileURLToPath(new URL("../../", import.meta.url));
/**
 * The tests start this Debug build as it is and do not build it, so after a change to the server
 * it has to be built first.
 */
const serverDll = join(repo, "src/ContentServer/bin/Debug/net10.0/Mirebolt.ContentServer.dll");
const screenshots = process.env.CONSOLE_SCREENSHOTS; // set to write the README's pictures
const axeReport = process.env.CONSOLE_AXE_REPORT; // set to write every page's axe-core findings as JSON
const startLimitMs = 240_000;
/**
 * Resolved through Node's module lookup and kept as text, because it is evaluated inside the
 * browser page and not in this process.
 */
const axeSource = readFileSync(createRequire(import.meta.url).resolve("axe-core/axe.min.js"), "utf8");

/**
 * Anna is given the demo catalogue and Bruno none, which the access tests depend on. Bruno's
 * password is overwritten by the tests that change it, so later sign-ins must read it from this
 * object and not repeat the literal.
 */
const anna = { email: "anna@editore.example", password: "Console-Anna-2026" };
const bruno = { email: "bruno@altro.example", password: "Console-Bruno-2026" };

/**
 * Set once in the before hook and shared by all tests. The page keeps Anna's session and its
 * current address from one test to the next, so a test that opens another account uses a browser
 * context of its own.
 */
let data, port, base, server, browser, page;

/**
 * Listening on port 0 lets the system pick an unused port. The promise resolves in the close
 * callback, because the server could not bind the port while the probe still held it.
 */
function freePort() {
  return new Promise((resolve, reject) => {
    const probe = createServer().listen(0, "127.0.0.1", () => {
      const { port } = probe.address();
      probe.close(() => resolve(port));
    });
    probe.on("error", reject);
  });
}

/**
 * The CHROMIUM variable wins over the search. Otherwise the first name the shell can find is used;
 * `command -v` is built into the shell, hence the call through sh, and it prints nothing for a
 * missing program, so the loop moves on.
 */
function chromiumPath() {
  if (process.env.CHROMIUM) return process.env.CHROMIUM;
  for (const name of ["chromium", "chromium-browser", "google-chrome"]) {
    const found = spawnSync("sh", ["-c", `command -v ${name}`], { encoding: "utf8" }).stdout.trim();
    if (found) return found;
  }
  throw new Error("no Chromium on PATH (set CHROMIUM)");
}

/**
 * Polls twice a second until the health address answers with a success status. Needs `server` and
 * `base` to be set already.
 */
async function waitForHealth() {
  const deadline = Date.now() + startLimitMs;
  while (Date.now() < deadline) {
    // exitCode stays null while the process runs. Checking it first reports a crash at start at
    // once, where the loop would otherwise go on for the full four minutes.
    if (server.exitCode !== null) throw new Error("the content server exited with " + server.exitCode);
    try {
      if ((await fetch(base + "health")).ok) return;
    } catch { /* not up yet */ }
    await new Promise((r) => setTimeout(r, 500));
  }
  throw new Error("the content server did not come up");
}

/**
 * Runs the server program a second time as a command on the same data folder. The password goes in
 * through standard input, so it does not appear among the process arguments. Each catalogue
 * becomes its own option, so ["a", "b"] gives --catalogue a --catalogue b and an empty list gives
 * none. A failing command throws and stops the setup.
 */
function addPublisher(who, catalogues) {
  const args = [serverDll, "add-publisher", "--data", data, "--email", who.email, ...catalogues.flatMap((c) => ["--catalogue", c])];
  execFileSync("dotnet", args, { input: who.password + "\n", stdio: ["pipe", "ignore", "inherit"] });
}

/** A zip of a folder whose manifest.json is replaced by the given one. */
function zipFolder(folder, manifest) {
  // Maps each path inside the zip to its bytes. Names are relative to the folder, so the
  // manifest's references such as "markers/x.png" match the entries.
  const files = {};
  const walk = (dir) => {
    for (const name of readdirSync(dir)) {
      const full = join(dir, name);
      if (statSync(full).isDirectory()) walk(full);
      else files[relative(folder, full)] = readFileSync(full);
    }
  };
  walk(folder);
  // Set after the walk, so it replaces the folder's own manifest.json instead of being overwritten
  // by it.
  files["manifest.json"] = Buffer.from(JSON.stringify(manifest, null, 2));
  // Written next to the data folder, inside the temporary folder that the after hook deletes. The
  // name comes from the slug, so a later zip of the same catalogue overwrites the earlier one;
  // upload one before making the next.
  const zip = join(data, "..", `${manifest.slug}.zip`);
  writeFileSync(zip, zipSync(files, { level: 1 }));
  return zip;
}

const b64 = (text) => Buffer.from(String(text)).toString("base64");

/**
 * For calls that must succeed: any status but 200 fails the test. An empty body becomes null,
 * since JSON.parse would throw on it.
 */
async function api(path, fields) {
  const response = await fetch(base + path, { method: "POST", body: new URLSearchParams(fields) });
  assert.equal(response.status, 200, `${path} answered ${response.status}`);
  const text = await response.text();
  return text ? JSON.parse(text) : null;
}

/**
 * Leaves the outcome to the caller, because it serves both accepted and refused passwords. Wait
 * for the next page or the error text before relying on the session.
 */
async function signIn(target, who) {
  await target.goto(base + "console/signin");
  await target.fill("input[name=email]", who.email);
  await target.fill("input[name=password]", who.password);
  await target.click("form.signin button[type=submit]");
}

/** The newest link to `path` e-mailed to the address, from the server's outbox folder. */
function mailedLink(to, path) {
  const folder = join(data, "outbox");
  const mails = readdirSync(folder).map((f) => join(folder, f)).sort((a, b) => statSync(a).mtimeMs - statSync(b).mtimeMs)
    .map((f) => readFileSync(f, "utf8")).filter((m) => m.includes(`To: ${to}\n`));
  const link = mails.at(-1)?.match(new RegExp(`https?://\\S+/${path}\\?token=[0-9a-f]+`));
  assert.ok(link, `no mail to ${to} with ${path}`);
  return link[0];
}

/** The owner (signed in on `owner`) invites the address with the role; the link from the mail is opened in a fresh browser. */
async function invite(owner, email, role) {
  // Moves the owner's page to the organisation page. The confirmation is awaited before the outbox
  // is read, since the mail may not be there earlier. The guest page has its own context, without
  // the owner's cookies, and the caller has to close it.
  await owner.goto(base + "console/organisation");
  await owner.fill("#invite input[name=email]", email);
  await owner.selectOption("#invite select[name=role]", role);
  await owner.click("#invite button[type=submit]");
  await owner.getByText("Invitation sent.").waitFor();
  const guest = await (await browser.newContext()).newPage();
  await guest.goto(mailedLink(email, "console/invitation"));
  return guest;
}

/**
 * Does nothing unless the screenshot folder is set, so calls to it do not affect what a test
 * checks.
 */
async function shot(name, target = page) {
  if (screenshots) await target.screenshot({ path: join(screenshots, name), fullPage: true });
}

/** axe-core's findings on the page as it stands, by rule, with their impact and how many elements each touches. */
async function axeFindings(target) {
  // Evaluating the source defines the global `axe` in the page. A navigation discards it, so it is
  // injected again for each call.
  await target.evaluate(axeSource);
  const { violations } = await target.evaluate(() => axe.run(document, { resultTypes: ["violations"] }));
  return violations.map((v) => ({ rule: v.id, impact: v.impact, nodes: v.nodes.length, help: v.help }));
}

/** How far the page reaches past the viewport sideways, in CSS pixels (0 when it fits). */
const sidewaysOverflow = (target) => target.evaluate(() => document.documentElement.scrollWidth - document.documentElement.clientWidth);

/** The total of the "Views per day" table as the page shows it. */
async function viewsShown() {
  // Reads the shared page, which must be on the engagement page. A cell that is not a number
  // counts as 0, so "3", "-" and "2" give 5.
  const cells = await page.locator("#views-per-day tbody tr td:nth-child(2)").allTextContents();
  return cells.reduce((sum, cell) => sum + (Number(cell) || 0), 0);
}

// The tests run in the order written and build on one another: signing in gives the shared page
// its session, the first upload creates the catalogue, later ones add versions, replace a picture
// and post views, and the last one deletes it. Versions, activity rows and confused markers are
// counted exactly, so a test added, moved or run alone can break those after it.
describe("publisher console", () => {
  // The identity given to the demo folder when it is uploaded as a catalogue of its own. The slug
  // and keys stay the same across uploads, which makes each further zip a new version of one
  // catalogue.
  const casa = { slug: "casa-estate", PublicKey: "console-test-casa-key", SecretKey: "console-test-casa-secret", Applicazione: 4242 };

  before(async () => {
    // The data folder sits one level below the temporary folder, so zips written beside it stay
    // out of the server's data and still vanish with the same cleanup.
    data = join(mkdtempSync(join(tmpdir(), "mirebolt-console-")), "data");
    port = await freePort();
    base = `http://127.0.0.1:${port}/`;
    server = spawn("dotnet", [serverDll, "--port", String(port), "--data", data], { stdio: ["ignore", "ignore", "inherit"] });
    // The order matters up to here: the port gives the base address, the server needs the port,
    // and the publishers are added after the server has answered, when its data folder is in use.
    await waitForHealth();
    addPublisher(anna, ["catalogo-demo"]);
    addPublisher(bruno, []);
    browser = await chromium.launch({
      executablePath: chromiumPath(),
      args: ["--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
    });
    // One context for the whole run, so the cookie from Anna's sign-in carries over. Downloads are
    // accepted for the CSV test.
    page = await (await browser.newContext({ acceptDownloads: true, viewport: { width: 1280, height: 900 } })).newPage();
  });

  after(async () => {
    // The hook also runs when the setup failed halfway, and then some of these are still
    // undefined; the guards keep the cleanup from hiding the first error.
    await browser?.close();
    server?.kill();
    if (data) rmSync(join(data, ".."), { recursive: true, force: true });
  });

  test("a wrong password is refused and nothing opens", async () => {
    await signIn(page, { email: anna.email, password: "not-the-password" });
    await assert.doesNotReject(page.getByText("Wrong e-mail or password.").waitFor());
    assert.match(page.url(), /\/console\/signin$/);
    // Redirects are switched off to see the 302 itself; followed, the request would end at the
    // page it points to and report that page's status.
    const refused = await page.request.get(base + "console/catalogues", { maxRedirects: 0 });
    assert.equal(refused.status(), 302);
    await shot("console-signin.png");
  });

  test("signing in shows only the publisher's own catalogues", async () => {
    await signIn(page, anna);
    await page.waitForURL(/\/console\/catalogues$/);
    const names = await page.locator("table.catalogues tbody tr td:first-child").allTextContents();
    assert.deepEqual(names, ["Catalogo Demo"]);
    const cookie = (await page.context().cookies()).find((c) => c.name === "mb_console");
    // Checks the session cookie's flags: hidden from scripts, marked secure and not sent along
    // from other sites.
    assert.ok(cookie.httpOnly && cookie.secure && cookie.sameSite === "Strict", JSON.stringify(cookie));
    await shot("console-catalogues.png");
  });

  /** Uploads a zip from the page's upload form and waits for its draft. */
  async function uploadDraft(zip) {
    // The shared page must already show an upload form, which the catalogue list and a catalogue's
    // own page both have. Returning on the draft's address means the checks are done and the
    // report can be read.
    await page.setInputFiles("section.upload input[name=catalogue]", zip);
    await page.click("section.upload button[type=submit]");
    await page.waitForURL(/\/console\/drafts\/[0-9a-f]+$/);
  }

  // Reads the file anew on each call, so a test may change the returned object freely without
  // touching the folder or another test's manifest. The name is the parameter; slug, keys and
  // application number are fixed to those of `casa`.
  function casaManifest(name) {
    const manifest = JSON.parse(readFileSync(join(data, "demo-build/catalogo-casa/manifest.json"), "utf8"));
    manifest.slug = casa.slug;
    manifest.position = 9;
    Object.assign(manifest.configuration, { Nome: name, PublicKey: casa.PublicKey, SecretKey: casa.SecretKey, Applicazione: casa.Applicazione });
    return manifest;
  }

  test("a demo-style catalogue zip becomes a draft, is published with each weak marker accepted, and its markers rated", async () => {
    const manifest = casaManifest("Casa Estate");
    // Starts from the catalogue list, where the sign-in test left the shared page.
    await uploadDraft(zipFolder(join(data, "demo-build/catalogo-casa"), manifest));
    assert.match(await page.locator("section.changes h2").textContent(), /all new/);
    assert.equal(await page.locator("section.report ul.problems").count(), 0, await page.locator("main").innerText());
    const consents = page.locator("label.consent input");
    // Each weak marker has a consent box, and publishing is refused while one is unticked, as the
    // picture test further down shows.
    for (let i = 0; i < await consents.count(); i++) await consents.nth(i).check();
    await shot("console-draft.png");
    await page.click("button.publish");
    await page.waitForURL(new RegExp(`/console/catalogues/${casa.slug}\\?published=1$`));
    await page.locator("p.notice").waitFor();
    assert.equal(await page.locator("section.marker").count(), manifest.markers.length);
    for (const rating of await page.locator("section.marker .rating").allTextContents()) {
      assert.match(rating, /^[0-5]\/5 · \d+ features/);
    }
    const picture = page.locator("img.features").first();
    await picture.scrollIntoViewIfNeeded();
    // `complete` is also true for an image that failed to load, so the width is checked as well.
    // The scroll comes first so that an image loaded lazily is requested at all.
    await page.waitForFunction((img) => img.complete && img.naturalWidth > 0, await picture.elementHandle());
    await page.locator("video.preview").first().waitFor();
    assert.equal(await page.locator("table.versions tbody tr").count(), 1);
    await shot("console-catalogue.png");
  });

  test("a broken zip lists every problem in one report, the copies and look-alikes with pictures, and publishes nothing", async () => {
    const manifest = casaManifest("Casa Rotta");
    // Plants one mistake of each kind: an unknown field, a marker picture missing from the zip, an
    // unknown kind of content, a missing category picture and, below, a copied marker. All must
    // show up in a single report, so the check may not stop at the first.
    manifest.configuration.Colore = "rosso";
    manifest.markers.push({ image: "markers/mancante.png", category: "cucina" });
    manifest.contents.push({ marker: "cucina", type: "ologramma", file: "video/cucina.mp4" });
    manifest.categories.push({ name: "bagno", image: "categorie/bagno.png" });
    const folder = join(data, "demo-build/catalogo-casa");
    const first = manifest.markers[0];
    // Keeps the folder and changes the file name: "markers/cucina.png" becomes
    // "markers/copia.png". The report then names the page «copia», after the file.
    const copy = first.image.replace(/[^/]+$/, "copia.png");
    writeFileSync(join(folder, copy), readFileSync(join(folder, first.image)));
    manifest.markers.push({ image: copy, category: first.category });
    try {
      await page.goto(base + "console/catalogues");
      await uploadDraft(zipFolder(folder, manifest));
    } finally {
      // The demo folder is shared with the later tests, whose zips would otherwise carry the extra
      // picture. The finally clause removes it even when the upload fails.
      rmSync(join(folder, copy));
    }
    const problems = await page.locator("section.report ul.problems li").allTextContents();
    assert.ok(problems.some((p) => p.includes("«Colore» is not a field of «configuration»") && /line \d+/.test(p)), problems.join("\n"));
    assert.ok(problems.some((p) => p.includes("«markers/mancante.png», which is not in the zip")), problems.join("\n"));
    assert.ok(problems.some((p) => p.includes("is of kind «ologramma», which is not a kind")), problems.join("\n"));
    assert.ok(problems.some((p) => p.includes("categorie/bagno.png")), problems.join("\n"));
    const pairs = await page.locator("div.pair p").allTextContents();
    assert.ok(pairs.some((p) => p.includes("«copia»") && p.includes("the same picture")), pairs.join("\n"));
    const pairPicture = page.locator("img.pair-picture").first();
    await pairPicture.scrollIntoViewIfNeeded();
    await page.waitForFunction((img) => img.complete && img.naturalWidth > 0, await pairPicture.elementHandle());
    assert.equal(await page.locator("button.publish").count(), 0);
    await shot("console-upload-problems.png");
    // The faulty upload is still kept as a draft: it is listed under its name and its link leads
    // back to the same address. Discarding it leaves no draft behind and only the two published
    // catalogues listed.
    const draftUrl = page.url();
    await page.goto(base + "console/catalogues");
    assert.deepEqual(await page.locator("table.drafts tbody tr td:first-child").allTextContents(), ["Casa Rotta"]);
    await page.click("table.drafts tbody tr td:first-child a");
    await page.waitForURL(draftUrl);
    await page.click("button.discard");
    await page.waitForURL(/\/console\/catalogues$/);
    const names = await page.locator("table.catalogues tbody tr td:first-child").allTextContents();
    assert.deepEqual(names.sort(), ["Casa Estate", "Catalogo Demo"]);
  });

  test("a new version is compared with the live one, published, and rolled back in one action", async () => {
    const manifest = casaManifest("Casa Estate");
    const removed = manifest.markers.pop();
    // Contents refer to a marker by its file name without folder and extension:
    // "markers/cucina.png" becomes "cucina". Dropping the removed marker's contents keeps the
    // manifest consistent, so the comparison reports a removed page and no broken reference.
    manifest.contents = manifest.contents.filter((c) => c.marker !== removed.image.replace(/^.*\/|\.[^.]+$/g, ""));
    // Adds a link to a page that stays, which gives the comparison one changed page besides the
    // removed one.
    manifest.contents.push({ marker: manifest.contents[0].marker, type: "link", url: "https://example.org/nuovo" });
    await page.goto(base + `console/catalogues/${casa.slug}`);
    await uploadDraft(zipFolder(join(data, "demo-build/catalogo-casa"), manifest));
    assert.match(await page.locator("section.changes li.removed").textContent(), /Pages removed/);
    assert.match(await page.locator("section.changes li.changed").first().textContent(), /added link «https:\/\/example.org\/nuovo»/);
    const consents = page.locator("label.consent input");
    for (let i = 0; i < await consents.count(); i++) await consents.nth(i).check();
    await shot("console-draft-changes.png");
    await page.click("button.publish");
    await page.locator("p.notice").waitFor();
    assert.equal(await page.locator("section.marker").count(), manifest.markers.length);
    assert.equal(await page.locator("table.versions tbody tr").count(), 2);
    // The newest version is listed first, so the second row is version 1.
    await page.click("table.versions tbody tr:nth-child(2) button");
    await page.waitForURL(/restored=1$/);
    // Version 1 still has the marker that was popped from this manifest, hence one more. The
    // rollback is recorded as a third version and does not remove the second.
    assert.equal(await page.locator("section.marker").count(), manifest.markers.length + 1);
    assert.equal(await page.locator("table.versions tbody tr").count(), 3);
    await page.locator("section.versions").scrollIntoViewIfNeeded();
    await shot("console-versions.png");
  });

  test("a page's picture is replaced in place, through a draft that finds the copy it makes", async () => {
    const manifest = casaManifest("Casa Estate");
    await page.goto(base + `console/catalogues/${casa.slug}`);
    const first = page.locator("section.marker").first();
    await first.locator("details.edit summary").click();
    // Gives the first page the picture of the second marker, so that two pages of the catalogue
    // share one picture and the draft has to report the pair.
    await first.locator("form.replace-picture input[type=file]").setInputFiles(join(data, "demo-build/catalogo-casa", manifest.markers[1].image));
    await first.locator("form.replace-picture button").click();
    await page.waitForURL(/\/console\/drafts\/[0-9a-f]+$/);
    assert.match(await page.locator("section.changes li.changed").first().textContent(), /a new picture of the page/);
    const pairs = await page.locator("div.pair p").allTextContents();
    assert.ok(pairs.some((p) => p.includes("the same picture")), pairs.join("\n"));
    await shot("console-edit-draft.png");
    // The first click is made with the boxes unticked on purpose, to see the refusal; the second,
    // after ticking them, publishes.
    await page.click("button.publish");
    assert.match(await page.locator("[role=alert] ul.problems").textContent(), /Tick each weak or confused marker/);
    for (const consent of await page.locator("label.consent input").all()) await consent.check();
    await page.click("button.publish");
    await page.locator("p.notice").waitFor();
    // Both pages of the pair carry the warning. They stay in the live catalogue, and the filter
    // test below counts on these two.
    assert.equal(await page.locator("p.warning.confused").count(), 2);
  });

  test("the catalogue page searches and filters its markers", async () => {
    await page.goto(base + `console/catalogues/${casa.slug}`);
    const all = await page.locator("section.marker").count();
    // Searches for the first word of the first page's heading, which has to match that page and no
    // other.
    const first = (await page.locator("section.marker h2").first().textContent()).split(" ")[0];
    await page.fill("form.search input[name=q]", first);
    await page.click("form.search button");
    assert.equal(await page.locator("section.marker").count(), 1);
    // The search text is cleared first, because it is sent in the same form as the filter and
    // would narrow the result.
    await page.fill("form.search input[name=q]", "");
    await page.check("form.search input[name=filter]");
    await page.click("form.search button");
    assert.equal(await page.locator("section.marker").count(), 2, `of ${all}`);
    assert.equal(await page.locator("section.marker p.warning.confused").count(), 2);
    await shot("console-filter.png");
  });

  test("the preview draws each page as the app shows it, with the reader link and its QR code", async () => {
    await page.goto(base + `console/catalogues/${casa.slug}/preview`);
    assert.ok(await page.locator("figure.preview-page svg.app-view").count() > 0);
    assert.ok(await page.locator("svg.app-view rect.surface").count() > 0);
    // The garden's video is chroma-keyed: the preview keys out its green as the app does.
    const keyed = page.locator("svg.app-view video.surface-video.keyed");
    assert.ok(await keyed.count() > 0);
    // Reads the computed style and not the class name, so the filter must really apply to the
    // video.
    assert.match(await keyed.first().evaluate((v) => getComputedStyle(v).filter), /chroma-key/);
    const qr = page.locator("img.qr");
    await page.waitForFunction((img) => img.complete && img.naturalWidth > 0, await qr.elementHandle());
    await shot("console-preview.png");
    const link = await page.locator("a.reader-url").getAttribute("href");
    // The reader link is taken from the page and then fetched, which proves that the address
    // behind the QR code's page leads to this catalogue.
    const reader = await page.request.get(link);
    assert.equal(reader.status(), 200);
    assert.match(await reader.text(), /Casa Estate/);
  });

  test("views posted through the app's API move the views chart", async () => {
    const keys = { key: b64(casa.PublicKey), secretkey: b64(casa.SecretKey) };
    const engagement = base + `console/catalogues/${casa.slug}/engagement`;
    await page.goto(engagement);
    // Holds the total before posting and, within this test, hides the imported hook of the same
    // name. Comparing with it keeps the check right whatever was counted earlier.
    const before = await viewsShown();
    const contents = await api("api/contenuti", { ...keys, applicazione: b64(casa.Applicazione), piattaforma: b64("Linux") });
    // two anonymous devices, as the app sends them: one of them twice
    const devices = ["1".repeat(32), "2".repeat(32), "1".repeat(32)];
    // Posts three views of three different contents. The devices are 1, 2 and 1 again, so views
    // rise by three while the number of anonymous devices is two.
    for (const [i, content] of contents.Contents.slice(0, 3).entries()) {
      await api("api/statistics/counter", { ...keys, email: b64(""), content: b64(content.Id), device: b64(devices[i]) });
    }
    await page.goto(engagement);
    assert.equal(await viewsShown(), before + 3);
    const [views, , anonymous] = await page.locator("section.headline dl > div").allInnerTexts();
    // The space demanded after the number stops a partial match: with 3 expected, "30" would not
    // pass.
    assert.match(views, new RegExp(`^Views\\s+${before + 3}\\s`), views);
    assert.match(anonymous, /^Anonymous devices\s+2\s/, anonymous);
    // Waits for the chart to be marked as drawn, then sums the numbers it was given, so that
    // chart, headline and table are held to one total.
    await page.locator("canvas[data-chart=views][data-drawn=true]").waitFor();
    const plotted = await page.evaluate(() => JSON.parse(document.getElementById("chart-data").textContent).views.datasets[0].data);
    assert.equal(plotted.reduce((a, b) => a + b, 0), before + 3);
    await shot("console-engagement.png");
  });

  test("a table downloads as CSV with the rows shown, marked as UTF-8 for spreadsheets", async () => {
    // The shared page is still on the engagement page from the test before. Waiting for the
    // download starts before the click, as the event could otherwise pass unnoticed.
    const [download] = await Promise.all([page.waitForEvent("download"), page.click("#views-per-day a.csv")]);
    const bytes = readFileSync(await download.path());
    // These three bytes are the UTF-8 byte order mark; they are cut off before the text is split,
    // or the first header would not equal "Day".
    assert.deepEqual([...bytes.subarray(0, 3)], [0xef, 0xbb, 0xbf]);
    const text = bytes.subarray(3).toString("utf8");
    // Lines end in CR LF, and the empty piece after the last one is dropped. What remains is the
    // header and one line per table row.
    const lines = text.split("\r\n").filter((l) => l.length > 0);
    assert.equal(lines[0], "Day,Views");
    const rows = await page.locator("#views-per-day tbody tr").count();
    assert.equal(lines.length - 1, rows);
    const total = lines.slice(1).reduce((sum, line) => sum + Number(line.split(",")[1]), 0);
    assert.equal(total, await viewsShown());
  });

  test("the catalogue's activity lists each publish, rollback and edit with who and from where", async () => {
    await page.goto(base + `console/catalogues/${casa.slug}`);
    await page.click("p.summary >> text=activity");
    await page.waitForURL(new RegExp(`/console/catalogues/${casa.slug}/activity$`));
    const rows = await page.locator("#activity tbody tr").allInnerTexts();
    // Oldest first, from the tests above: first upload, second version, rollback, picture edit and
    // its publishing. The discarded draft leaves no row. The page lists the newest first, so the
    // rows are reversed before comparing.
    const actions = ["published", "published", "rolled back to version 1", "edited as a draft: replace-picture", "published"];
    assert.equal(rows.length, actions.length, rows.join("\n"));
    rows.reverse().forEach((row, i) => assert.match(row, new RegExp(`${anna.email}\\s+${actions[i]}\\s+127\\.0\\.0\\.1$`), rows.join("\n")));
    await page.click(`header a:text("${anna.email}")`);
    await page.waitForURL(/\/console\/account$/);
    await page.click("text=your activity");
    await page.waitForURL(/\/console\/activity$/);
    assert.ok((await page.locator("#activity tbody").innerText()).includes("signed in"));
  });

  test("another publisher cannot open the first one's catalogue", async () => {
    const other = await (await browser.newContext()).newPage();
    await signIn(other, bruno);
    await other.waitForURL(/\/console\/catalogues$/);
    assert.equal(await other.locator("table.catalogues").count(), 0);
    // Covers the catalogue, its subpages, the CSV download and the demo catalogue. Each must
    // answer 403 by itself, since knowing the address is enough to ask for it.
    for (const path of [`console/catalogues/${casa.slug}`, `console/catalogues/${casa.slug}/engagement`, `console/catalogues/${casa.slug}/activity`,
      `console/catalogues/${casa.slug}/engagement/views-per-day.csv`, "console/catalogues/catalogo-demo"]) {
      const response = await other.goto(base + path);
      assert.equal(response.status(), 403, path);
    }
    await other.context().close();
  });

  test("a password change signs out the account's other browser, and the new password signs in", async () => {
    const first = await (await browser.newContext()).newPage();
    const second = await (await browser.newContext()).newPage();
    await signIn(first, bruno);
    await signIn(second, bruno);
    await first.goto(base + "console/account");
    // At least two and not exactly two, because Bruno's session from the test before was closed in
    // the browser without signing out and may be listed too.
    assert.ok(await first.locator("#sessions tbody tr").count() >= 2);
    const fresh = "Console-Bruno-2027";
    await first.fill("input[name=current]", bruno.password);
    await first.fill("input[name=new]", fresh);
    await first.fill("input[name=repeat]", fresh);
    // The text may sit in an element inside the button, so the path climbs from the match to the
    // button itself.
    await first.click("text=Change the password >> xpath=ancestor-or-self::button");
    await first.getByText("Password changed").waitFor();
    // The browser that made the change keeps its session; the others are gone, so the second one
    // lands on the sign-in page.
    assert.equal(await first.locator("#sessions tbody tr").count(), 1);
    await second.goto(base + "console/catalogues");
    assert.match(second.url(), /\/console\/signin$/);
    await signIn(second, { ...bruno, password: fresh });
    await second.waitForURL(/\/console\/catalogues$/);
    // Stored for the reset test, which signs in as Bruno again.
    bruno.password = fresh;
    await first.context().close();
    await second.context().close();
  });

  test("an owner's invitation, opened from its e-mail, makes an editor who sees the organisation's catalogues", async () => {
    const carla = { email: "carla@editore.example", password: "Console-Carla-2026" };
    // Depends on the shared page being signed in as Anna, who can invite as the organisation's
    // owner.
    const guest = await invite(page, carla.email, "editor");
    assert.match(await guest.locator("p.summary").textContent(), /invites carla@editore\.example to «.+»\s+as editor/);
    await shot("console-invitation.png", guest);
    await guest.fill("input[name=new]", carla.password);
    await guest.fill("input[name=repeat]", carla.password);
    await guest.click("text=Accept the invitation");
    await guest.waitForURL(/\/console\/catalogues$/);
    // the organisation's catalogues, the one uploaded by its owner too
    assert.deepEqual((await guest.locator("table.catalogues tbody tr td:first-child").allTextContents()).sort(), ["Casa Estate", "Catalogo Demo"]);
    assert.equal(await guest.locator("section.upload").count(), 1);
    await guest.context().close();
    await page.goto(base + "console/organisation");
    const members = await page.locator("#members tbody tr").allInnerTexts();
    assert.ok(members.some((m) => m.includes(carla.email)), members.join("\n"));
    await shot("console-organisation.png");
    await page.goto(base + "console/organisation/activity");
    // The activity must show both sides of the invitation: that it was sent and that it was
    // accepted.
    const rows = await page.locator("#activity tbody tr").allInnerTexts();
    assert.ok(rows.some((r) => r.includes("joined as editor")) && rows.some((r) => r.includes(`invited ${carla.email} as editor`)), rows.join("\n"));
  });

  test("a viewer sees the engagement but cannot publish, and a form posted straight to the server is refused", async () => {
    const viewer = await invite(page, "dario@editore.example", "viewer");
    await viewer.fill("input[name=new]", "Console-Dario-2026");
    await viewer.fill("input[name=repeat]", "Console-Dario-2026");
    await viewer.click("text=Accept the invitation");
    await viewer.waitForURL(/\/console\/catalogues$/);
    assert.equal(await viewer.locator("section.upload").count(), 0);
    await viewer.goto(base + "console/catalogues/catalogo-demo");
    assert.equal(await viewer.locator("section.upload, section.lifecycle, form[action$=restore]").count(), 0);
    assert.equal((await viewer.goto(base + "console/catalogues/catalogo-demo/engagement")).status(), 200);
    // A real form token from the viewer's own page, so that the refusals below come from the role
    // and not from a missing token.
    const token = await viewer.locator("input[name=form_token]").first().inputValue();
    // Posts directly, because hiding the buttons does not stop a request. The message is checked
    // besides the status, to tell a refusal for the role from any other 403.
    for (const path of ["console/catalogues/catalogo-demo/unpublish", "console/drafts/0123/publish", "console/upload", "console/organisation/invite"]) {
      const refused = await viewer.request.post(base + path, { form: { form_token: token, email: "x@y.example", role: "owner" }, maxRedirects: 0 });
      assert.equal(refused.status(), 403, path);
      assert.match(await refused.text(), /As a viewer/);
    }
    // Makes sure that the refused request to unpublish had no effect.
    await viewer.goto(base + "console/catalogues/catalogo-demo");
    assert.doesNotMatch(await viewer.locator("p.summary").textContent(), /unpublished/);
    await viewer.context().close();
  });

  test("a forgotten password is reset through the e-mailed link, which signs out the account's other browser", async () => {
    const signedIn = await (await browser.newContext()).newPage();
    await signIn(signedIn, bruno);
    await signedIn.waitForURL(/\/console\/catalogues$/);
    const other = await (await browser.newContext()).newPage();
    await other.goto(base + "console/signin");
    await other.click("text=Forgotten the password?");
    await other.fill("input[name=email]", bruno.email);
    await other.click("form.signin button[type=submit]");
    await other.getByText("is on its way").waitFor();
    await other.goto(mailedLink(bruno.email, "console/reset/password"));
    const fresh = "Console-Bruno-2028";
    await other.fill("input[name=new]", fresh);
    await other.fill("input[name=repeat]", fresh);
    await other.click("text=Save the password");
    await other.getByText("Password changed").waitFor();
    // Opened before the reset, this browser must have lost its session by now, although the reset
    // took place in another one.
    await signedIn.goto(base + "console/catalogues");
    assert.match(signedIn.url(), /\/console\/signin$/);
    // Signs in again with the new password to show that the reset took hold, then stores it for
    // any later use of Bruno's account.
    await signIn(other, { ...bruno, password: fresh });
    await other.waitForURL(/\/console\/catalogues$/);
    bruno.password = fresh;
    await signedIn.context().close();
    await other.context().close();
  });

  test("every page fits a phone's width and has no serious accessibility fault, on a phone and a desktop", async () => {
    const broken = join(data, "..", "broken.zip");
    writeFileSync(broken, "not a zip at all");
    // The order of this list matters. Sign-in comes first, while the context has no session; the
    // draft comes second to last, so that the final page can show a list with a draft in it.
    const pages = [
      ["signin", async (p) => p.goto(base + "console/signin")],
      ["catalogues", async (p) => p.goto(base + "console/catalogues")],
      ["catalogue", async (p) => p.goto(base + `console/catalogues/${casa.slug}`)],
      ["activity", async (p) => p.goto(base + `console/catalogues/${casa.slug}/activity`)],
      ["account", async (p) => p.goto(base + "console/account")],
      ["organisation", async (p) => p.goto(base + "console/organisation")],
      ["organisation-activity", async (p) => p.goto(base + "console/organisation/activity")],
      ["reset", async (p) => p.goto(base + "console/reset")],
      ["engagement", async (p) => {
        await p.goto(base + `console/catalogues/${casa.slug}/engagement`);
        await p.locator("canvas[data-chart=views][data-drawn=true]").waitFor();
      }],
      ["upload-report", async (p) => {
        await p.goto(base + "console/catalogues");
        // The file is no zip at all, so the upload stays on its own address and shows a report
        // instead of leading to a draft.
        await p.setInputFiles("input[name=catalogue]", broken);
        await p.click("section.upload button[type=submit]");
        await p.waitForURL(/\/console\/upload$/);
        assert.match(await p.locator("h1").textContent(), /^Not checked/, await p.locator("main").innerText());
      }],
      // The catalogue's own pages: versions, taking it down and every edit form open; the preview; the reader's page.
      ["catalogue-edit", async (p) => {
        await p.goto(base + `console/catalogues/${casa.slug}`);
        // Folded sections hide their contents from the width and accessibility checks, so all of
        // them are opened first.
        await p.locator("details").evaluateAll((all) => all.forEach((d) => { d.open = true; }));
      }],
      ["preview", async (p) => p.goto(base + `console/catalogues/${casa.slug}/preview`)],
      ["reader", async (p) => p.goto(base + `c/${casa.slug}`)],
      ["draft", async (p) => {
        const manifest = casaManifest("Casa Estate");
        // One marker less than the live catalogue has, so the draft's page shows a comparison with
        // real changes.
        manifest.markers.pop();
        await p.goto(base + `console/catalogues/${casa.slug}`);
        await p.setInputFiles("section.upload input[name=catalogue]", zipFolder(join(data, "demo-build/catalogo-casa"), manifest));
        await p.click("section.upload button[type=submit]");
        await p.waitForURL(/\/console\/drafts\/[0-9a-f]+$/);
        await p.locator("details").evaluateAll((all) => all.forEach((d) => { d.open = true; }));
      }],
      ["catalogues-with-draft", async (p) => p.goto(base + "console/catalogues")],
    ];
    const report = {};
    const faults = [];
    // A new context per width starts signed out, which the first entry of the list needs.
    for (const width of [1366, 390]) {
      const context = await browser.newContext({ viewport: { width, height: width > 500 ? 900 : 844 } });
      const phone = await context.newPage();
      for (const [name, open] of pages) {
        if (name === "signin") await open(phone);
        else {
          // Signs in once per width, before the first page that needs it; the remaining pages use
          // that session.
          if (name === "catalogues") await signIn(phone, anna);
          await open(phone);
        }
        const overflow = await sidewaysOverflow(phone);
        const findings = await axeFindings(phone);
        report[`${name}@${width}`] = { overflow, findings };
        // Overflow is recorded for both widths but is a fault only on the phone's. Of the
        // findings, those rated critical or serious count; milder ones go into the report alone.
        if (width === 390 && overflow > 0) faults.push(`${name} at ${width} px reaches ${overflow} px past the screen`);
        for (const f of findings.filter((f) => f.impact === "critical" || f.impact === "serious")) {
          faults.push(`${name} at ${width} px: ${f.impact} ${f.rule} (${f.nodes}): ${f.help}`);
        }
        await shot(`console-${name}-${width}.png`, phone);
      }
      // The draft made for its page goes, so the catalogue is left as the next test expects it.
      await phone.click("table.drafts tbody tr a");
      // The loop ends on the catalogue list, so the click before this one has opened the draft.
      // Without discarding it, the second width would start with a leftover.
      await phone.click("button.discard");
      await phone.waitForURL(/\/console\/catalogues$/);
      await context.close();
    }
    // Written before the assertion, so the report exists when the test fails too. Faults were
    // gathered over all pages, so one run shows them all.
    if (axeReport) writeFileSync(axeReport, JSON.stringify(report, null, 2));
    assert.deepEqual(faults, []);
  });

  test("unpublishing hides the catalogue from readers; deleting it asks for its slug and keeps its engagement readable when chosen", async () => {
    const root = base + `console/catalogues/${casa.slug}`;
    await page.goto(root);
    await page.click("section.lifecycle form:first-of-type button");
    await page.waitForURL(/unpublished=1$/);
    assert.equal((await page.request.get(base + `c/${casa.slug}`)).status(), 404);
    // Calls fetch directly, as the api helper insists on 200 and a 401 is expected here: the
    // catalogue's keys stop working while it is unpublished.
    const contents = await fetch(base + "api/contenuti", { method: "POST", body: new URLSearchParams({
      key: b64(casa.PublicKey), secretkey: b64(casa.SecretKey), applicazione: b64(casa.Applicazione), piattaforma: b64("Linux") }) });
    assert.equal(contents.status, 401);
    // A wrong slug must delete nothing; the same form is then sent with the right one, which would
    // fail if the catalogue were already gone.
    await page.fill("form.delete input[name=confirm]", "wrong");
    await page.click("form.delete button");
    await page.getByRole("heading", { name: "Not deleted" }).waitFor();
    await page.goto(root);
    await page.fill("form.delete input[name=confirm]", casa.slug);
    // Keeping the engagement is preselected, and the checks on the deleted catalogue's page below
    // depend on it.
    assert.ok(await page.isChecked("form.delete input[value=keep]"));
    await page.locator("section.lifecycle").scrollIntoViewIfNeeded();
    await shot("console-delete.png");
    await page.click("form.delete button");
    await page.waitForURL(/\/console\/catalogues\?deleted=/);
    const names = await page.locator("table.catalogues tbody tr td:first-child").allTextContents();
    assert.deepEqual(names, ["Catalogo Demo"]);
    const deleted = page.locator("table.deleted tbody tr");
    assert.deepEqual(await deleted.locator("td:nth-child(2)").allTextContents(), [casa.slug]);
    await shot("console-deleted-list.png");
    // Runs on whatever the shared page shows at the moment, first the list of deleted catalogues
    // and then the deleted one's page.
    const serious = async () => (await axeFindings(page)).filter((f) => f.impact === "critical" || f.impact === "serious").map((f) => f.rule);
    assert.deepEqual(await serious(), []);
    await deleted.locator("a").click();
    await page.waitForURL(/\/console\/deleted\/\d+$/);
    const views = await page.locator("section.headline dd strong").first().textContent();
    // The views posted earlier through the app's API must have survived the deletion, so zero
    // would mean that they were lost.
    assert.ok(Number(views) > 0, `views on the deleted catalogue's page: ${views}`);
    assert.equal(await page.locator("#page-heat").count(), 0);
    assert.deepEqual(await serious(), []);
    await shot("console-deleted-engagement.png");
    assert.equal((await page.request.get(base + `c/${casa.slug}`)).status(), 404);
  });
});
