# Lays out the bonus pack (content/packs/bonus) from pieces of the shipped levels: each level stands two or three
# of their mechanisms side by side, with its solution and wrong attempts. Run from the repository root, then open each
# level in `heartstrings edit content/packs/bonus` (or save it with the editor model) and `heartstrings validate --pack`.
import json, copy, os, sys
ROOT=os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
def lv(n): return json.load(open(f'{ROOT}/content/scenes/level{n:02d}.json'))
LV={n:lv(n) for n in range(1,14)}
def find(objs, id):
    for o in objs:
        if o.get('id')==id: return o
        r=find(o.get('children',[]),id)
        if r: return r
def get(n,id): 
    o=find(LV[n]['objects'],id)
    assert o is not None,(n,id)
    return copy.deepcopy(o)
def ids_in(o,acc):
    if 'id' in o: acc.add(o['id'])
    for c in o.get('children',[]): ids_in(c,acc)
    return acc
def rename(o, ren):
    """rename ids per ren map, and references in fields"""
    def walk(x):
        if isinstance(x,dict):
            if 'id' in x and x['id'] in ren: x['id']=ren[x['id']]
            for k,v in list(x.items()):
                if k in ('fields','overrides'): x[k]=refs(v)
                elif k=='children': [walk(c) for c in v]
                elif k=='components':
                    for c in v:
                        if 'fields' in c: c['fields']=refs(c['fields'])
        return x
    def refs(v):
        if isinstance(v,str):
            head=v.split('/')[0].split(':')[0]
            if head in ren: return ren[head]+v[len(head):]
            return v
        if isinstance(v,list): return [refs(i) for i in v]
        if isinstance(v,dict): return {k:refs(i) for k,i in v.items()}
        return v
    return walk(o)
def shift(o,dx=0,dy=0,dz=0):
    p=o.get('position',[0,0,0]); o['position']=[round(p[0]+dx,4),round(p[1]+dy,4),round(p[2]+dz,4)]; return o
def comp(o,t):
    for c in o.get('components',[]):
        if c['type']==t: return c
def fields(o,t):
    c=comp(o,t); c.setdefault('fields',{}); return c['fields']

INFRA=['camera','haptics','light','ropeSolver','previewLine','ropeAnchor','heartStartFX','heartPoofFX','level','gameManager','quit','input','ui']
def base(sky_from=2, backdrop=True):
    objs=[]
    for id in INFRA: objs.append(get(2,id))
    objs.insert(3,get(sky_from,'sky'))
    # earth far below and behind everything, so no view shows the edge of the world
    under=get(2,'dirt'); under['id']='underground'; under['name']='Underground'
    under['position']=[0,-9,2.5]; under['scale']=[30,17,1]
    comp(under,'MeshRenderer')['fields']['material']['name']='underground'
    comp(under,'MeshRenderer')['fields']['castShadow']=False
    # the level's own dirt is drawn deeper than its box; the underground is sized by its scale alone
    comp(under,'MeshRenderer')['fields'].pop('size',None); comp(under,'MeshRenderer')['fields'].pop('center',None)
    objs.append(under)
    if backdrop:
        for o in LV[sky_from]['objects']:
            if str(o.get('id','')).startswith(('hill','cloud','tower','house','roof','moon','far')): objs.append(copy.deepcopy(o))
    return objs

def level(objs, boy=('boy',-2.0), girl=('girl',2.1), cam=(0,0.3,-3), kind='NORMAL', falling=(), release=(), more=False, windows=None, check=None, gm={}, triggers=None, y=0):
    d={'objects':objs}
    o=lambda id: find(objs,id)
    b={'id':'boy','prefab':boy[0],'position':[boy[1],y,0],'rotation':[0,90,0]}
    g={'id':'girl','prefab':girl[0],'position':[girl[1],y if len(girl)<3 else girl[2],0],'rotation':[0,-90,0]}
    objs.insert(4,b); objs.insert(5,g)
    # frame both characters with a margin: the view's half-width at the drag plane is 0.1773 of the distance
    reach=max(abs(boy[1]),abs(girl[1]))+0.55
    dist=max(10-cam[2], reach/0.1773)
    o('camera')['position']=[cam[0],cam[1],round(10-dist,2)]
    f=fields(o('gameManager'),'gameManager'); f['combinationType']=kind; f['obstacleElements']=list(release); f['otherFallingObjects']=list(falling)
    f.update(gm)
    i=fields(o('input'),'InputController')
    if more: i['canConnectMore']=True
    if windows: i['ropeDatas']=[{'minRopeLength':a,'maxRopeLength':b} for a,b in windows]
    if check: i['canCheckLength']=True; i['minActualRopeLength']=check[0]; i['maxActualRopeLength']=check[1]
    if triggers is not None: fields(o('level'),'LevelElement')['physicsTriggers']=triggers
    return d

def ground(x0,x1,y=-0.05,name='ground',id='ground', dirt=True):
    g=get(2,'ground'); g['id']=id; g['name']=name
    g['position']=[round((x0+x1)/2,4),y,0]; g['scale']=[round(x1-x0,4),0.1,2]  # unused
    out=[g]
    if dirt:
        d=get(2,'dirt'); d['id']=id+'Dirt'; d['position']=[round((x0+x1)/2,4),y-1.45,0]; d['scale']=[round(x1-x0,4),2.8,2]
        comp(d,'MeshRenderer')['fields']['material']['name']=id+'Dirt'
        comp(g,'MeshRenderer')['fields']['material']['name']=id
        out.append(d)
    return out

def take(n, ids, dx=0, dy=0, ren=None):
    out=[]
    for id in ids:
        o=get(n,id); shift(o,dx,dy)
        if ren: rename(o,ren)
        out.append(o)
    return out

def fallzone(x0,x1,y=-1.6,id='fall'):
    f=get(1,'groundFall'); f['id']=id; f['position']=[round((x0+x1)/2,4),y,0]; f['scale']=[round(x1-x0,4),2.2,2]
    return [f]

LEVELS={}

def named(objs, names):
    def walk(o):
        if o.get('id') in names: o['name']=names[o['id']]
        for c in o.get('children',[]): walk(c)
    for o in objs: walk(o)
    return objs

def pre(ids, p, n=None):
    if not p: return None
    allids=set(ids)
    if n is not None:
        for i in ids: ids_in(get(n,i), allids)
    return {i: p+i[0].upper()+i[1:] for i in allids}

def mirror(objs, about):
    """the station turned left for right about x = about: so a rope from the next station pulls its prop away from its goal"""
    for o in objs:
        p=o.get('position',[0,0,0]); o['position']=[round(2*about-p[0],4),p[1],p[2]]
        r=o.get('rotation')
        if r: o['rotation']=[r[0],-r[1],-r[2]]
    return objs

def st_fire(dx, p='fire', hook='Fire Hook', peg='Fire Peg', bucket='Bucket', flip=False):
    ids=['fire','bucket','gallowsPost','gallowsBeam','Peg','Hook','pegCord']
    objs=take(4,ids,dx=dx,ren=pre(ids,p,4))
    if flip: mirror(objs, 0.15+dx)
    return named(objs,{(p+'Peg' if p else 'Peg'):peg,(p+'Hook' if p else 'Hook'):hook,(p+'Bucket' if p else 'bucket'):bucket}), (p+'Bucket' if p else 'bucket')

def st_glass(dx, p='glass', hook='Glass Hook', peg='Glass Peg', weight='Weight', light=False, flip=False):
    ids=['pane','frameBeam','framePost','Hook','Peg','pegChain','ball']
    objs=take(6,ids,dx=dx,ren=pre(ids,p,6))
    if flip: mirror(objs, 0.2+dx)
    # lighter than the bucket, so a rope between the two does not drag the bucket into the fire
    if light: fields(find(objs,p+'Ball'),'Rigidbody')['mass']=1.2
    return named(objs,{(p+'Peg' if p else 'Peg'):peg,(p+'Hook' if p else 'Hook'):hook,(p+'Ball' if p else 'ball'):weight}), (p+'Ball' if p else 'ball')

def st_crate(dx, p='tree', branch='Branch', crate='Crate'):
    ids=['trunk','bough','leavesA','leavesB','Branch','crate']
    objs=take(5,ids,dx=dx,ren=pre(ids,p,5))
    return named(objs,{(p+'Branch' if p else 'Branch'):branch,(p+'Crate' if p else 'crate'):crate}), (p+'Crate' if p else 'crate')

def st_cart(dx, p='pit', hook='Crane Hook', cart='Cart', ringbox=True, ring=None):
    ids=['pitDark','fall','craneMast','craneArm','hook','cart']
    objs=take(11,ids,dx=dx,ren=pre(ids,p,11))
    dark=find(objs,p+'PitDark'); dark['position'][1]=-4.6; dark['scale'][1]=9
    c=find(objs,(p+'Cart' if p else 'cart'))
    if not ringbox: c['children']=[ch for ch in c['children'] if ch.get('id')!='ringBox']
    return named(objs,{p+'Hook':hook, p+'Cart':cart, p+'Ring':ring or (cart.replace('Cart','').strip()+' Ring').strip()}), p+'Cart'

def ground(x0,x1,y=-0.05,id='ground'):
    g=get(2,'ground'); g['id']=id; g['name']=id
    # a thick slab: a falling weight goes through a thin one
    g['position']=[round((x0+x1)/2,4),-0.25,0]; g['scale']=[round(x1-x0,4),0.5,2]
    comp(g,'MeshRenderer')['fields']['material']['name']=id
    d=get(2,'dirt'); d['id']=id+'Dirt'; d['name']='Dirt'; d['position']=[round((x0+x1)/2,4),-3.5,0]; d['scale']=[round(x1-x0,4),6,1.98]
    comp(d,'MeshRenderer')['fields']['material']['name']=id+'Dirt'
    return [g,d]

def b01():
    # the crate drops from the bough over the path and the cart into the pit: both must hang from their ropes
    objs=base(5)+ground(-5,0.4,id='groundL')+ground(1.4,5,id='groundR')
    a,crate=st_crate(-0.95); b,cart=st_cart(0.9, ringbox=False)
    return level(objs+a+b, boy=('boy',-1.95), girl=('girl',2.15), cam=(0,0.2,-3.2), falling=[crate,cart], release=[cart], more=True)

def b02():
    # the bucket swings into the fire and the weight through the glass: two ropes, each to its own hook
    objs=base(6)+ground(-5,5,id='ground')
    a,bucket=st_fire(-1.2, flip=True); b,ball=st_glass(1.2, flip=True)
    return level(objs+a+b, boy=('boy',-2.0), girl=('boy2_partner',2.15), kind='GAY', cam=(0,0.5,-3.4), falling=[bucket,ball], more=True)

def st_net(dx, side='L', p='net', hook=None, ring=None):
    ids=[f'rock{side}',f'net{side}',f'post{side}',f'arm{side}',f'hook{side}',f'ring{side}']
    ren=pre(ids,p,8)
    objs=take(8,ids,dx=dx,ren=ren)
    named(objs,{ren[f'hook{side}']:hook or f'Hook {side}', ren[f'ring{side}']:ring or f'Ring {side}'})
    return objs, ren[f'rock{side}'], ren[f'net{side}']

def flower(x, y=0):
    f=get(5,'flower'); f['position']=[x,y,0]; return [f]

def walkgirl(): return {'CanWalkNPC':True,'IsNPCWalk':False,'proposeDist':0.4}

def b03():
    # two trees, two crates over the path, a flower between them; she walks out under the second crate to meet him
    objs=base(5)+ground(-5,5,id='ground')
    a,c1=st_crate(-1.0,p='west',branch='West Branch',crate='West Crate'); b,c2=st_crate(1.35,p='east',branch='East Branch',crate='East Crate')
    return level(objs+a+b+flower(0.2), boy=('boy',-2.05), girl=('girl',2.25), cam=(0,0.3,-3.4), falling=[c1,c2], more=True, gm=walkgirl())

def b04():
    # the balloon hauls the platform up; a flower waits on the far cliff and she walks out to meet him
    objs=base(9)
    objs+=take(9,['groundL','groundR','grassL','grassR','pitDark','pitFloor','fall','platform','balloon','sandbag'])
    return level(objs+flower(0.85,0.7), boy=('boy',-1.25), girl=('girl',1.35), y=0.7, release=['platform','balloon'], falling=['platform'], gm=walkgirl(), cam=(0,0,0))

def b05():
    # the cart must hang over the pit, then the bucket must put the fire out; the ring box rides on the cart
    objs=base(4)+ground(-5,-0.75,id='groundL')+ground(0.25,5,id='groundR')
    a,cart=st_cart(-0.25); b,bucket=st_fire(1.6)
    return level(objs+a+b, boy=('boy',-2.05), girl=('girl',2.3), cam=(0,0.4,-3.6), falling=[bucket,cart], release=[cart], more=True, gm={'proposeDist':0.4})

def b06():
    # the crate must hang from the bough, and the weight must swing through the glass
    objs=base(6)+ground(-5,5,id='ground')
    a,crate=st_crate(-1.0); b,ball=st_glass(1.05, flip=True)
    return level(objs+a+b, boy=('girl2_walker',-2.0), girl=('girl',2.15), kind='LESBIAN', cam=(0,0.5,-3.4), falling=[crate,ball], more=True)

def b07():
    # at dusk: the crate drops from the bough, the fire burns beyond it
    objs=base(13)+ground(-5,5,id='ground')
    a,crate=st_crate(-1.35); b,bucket=st_fire(1.25)
    return level(objs+a+b, boy=('boy',-2.2), girl=('girl',2.3), cam=(0,0.4,-4.0), falling=[crate,bucket], more=True)

def b08():
    # the cart must hang over the pit, and then the glass must break
    objs=base(6)+ground(-5,-0.55,id='groundL')+ground(0.45,5,id='groundR')
    a,cart=st_cart(-0.05, ringbox=False); b,ball=st_glass(1.0)
    return level(objs+a+b, boy=('boy',-1.9), girl=('boy2_partner',2.25), kind='GAY', cam=(0,0.5,-3.6), falling=[cart,ball], release=[cart], more=True)

def b09():
    # the glass first, then the fire: the weight and the bucket each to their own hook
    objs=base(9)+ground(-5,5,id='ground')
    a,ball=st_glass(-1.35); b,bucket=st_fire(1.35)
    return level(objs+a+b, boy=('girl2_walker',-2.25), girl=('girl',2.35), kind='LESBIAN', cam=(0,0.6,-4.0), falling=[ball,bucket], more=True)

def b10():
    # fire and glass between them, a flower beyond the glass; she walks to meet him through both
    objs=base(13)+ground(-5,5,id='ground')
    a,bucket=st_fire(-1.25, flip=True); b,ball=st_glass(1.05, flip=True)
    return level(objs+a+b+flower(1.55), boy=('boy',-2.05), girl=('girl',2.35), cam=(0,0.5,-3.6), falling=[bucket,ball], more=True, gm=walkgirl())

def b11():
    # the cart must hang over the pit, then the glass must break; the ring box rides on the cart
    objs=base(9)+ground(-5,-0.35,id='groundL')+ground(0.65,5,id='groundR')
    a,cart=st_cart(0.15); b,ball=st_glass(1.1)
    return level(objs+a+b, boy=('girl2_walker',-1.9), girl=('girl',2.3), kind='LESBIAN', cam=(0,0.5,-3.6), falling=[cart,ball], release=[cart], more=True, gm={'proposeDist':0.4})

def b12():
    # the finale: the fire, the pit and a crate over the path; three ropes, and the ring box rides on the cart
    objs=base(13)+ground(-6,-0.35,id='groundL')+ground(0.65,6,id='groundR')
    a,bucket=st_fire(-1.75); b,cart=st_cart(0.15); c,crate=st_crate(2.1)
    return level(objs+a+b+c, boy=('boy',-2.95), girl=('girl',3.1), cam=(0,0.9,-6.0), falling=[bucket,cart,crate], release=[cart], more=True, gm={'proposeDist':0.4})

LEVELS['01-two-holds']=(b01, [
  ('win', [['Branch','Crate'],['Crane Hook','Ring']], 'LEVELCOMPLET'),
  ('fail-crate-only', [['Branch','Crate']], 'LEVELFAIL'),
  ('fail-cart-only', [['Crane Hook','Ring']], 'LEVELFAIL'),
  ('fail-crossed', [['Branch','Ring'],['Crane Hook','Crate']], 'LEVELFAIL'),
  ('fail-same-rope-twice', [['Branch','Crate'],['Branch','Crate']], 'LEVELFAIL'),
])
LEVELS['02-fire-and-glass']=(b02, [
  ('win', [['Bucket','Fire Hook'],['Weight','Glass Hook']], 'LEVELCOMPLET'),
  ('fail-bucket-only', [['Bucket','Fire Hook']], 'LEVELFAIL'),
  ('fail-weight-only', [['Weight','Glass Hook']], 'LEVELFAIL'),
  ('fail-crossed', [['Bucket','Glass Hook'],['Weight','Fire Hook']], 'LEVELFAIL'),
  ('fail-pegs', [['Bucket','Fire Peg'],['Weight','Glass Peg']], 'LEVELFAIL'),
  ('fail-same-rope-twice', [['Weight','Glass Hook'],['Weight','Glass Hook']], 'LEVELFAIL'),
])

LEVELS['04-balloon-and-flower']=(b04, [
  ('win', [['Balloon','Platform']], 'LEVELCOMPLET'),
  ('fail-sandbag', [['Balloon','Sandbag']], 'LEVELFAIL'),
  ('fail-sandbag-platform', [['Sandbag','Platform']], 'LEVELFAIL'),
])
LEVELS['05-fire-and-cart']=(b05, [
  ('win', [['Bucket','Fire Hook'],['Crane Hook','Ring']], 'LEVELCOMPLET'),
  ('fail-bucket-only', [['Bucket','Fire Hook']], 'LEVELFAIL'),
  ('fail-cart-only', [['Crane Hook','Ring']], 'LEVELFAIL'),
  ('fail-crossed', [['Bucket','Crane Hook'],['Fire Hook','Ring']], 'LEVELFAIL'),
  ('fail-same-rope-twice', [['Bucket','Fire Hook'],['Bucket','Fire Hook']], 'LEVELFAIL'),
])
LEVELS['06-crate-and-glass']=(b06, [
  ('win', [['Branch','Crate'],['Weight','Glass Hook']], 'LEVELCOMPLET'),
  ('fail-crate-only', [['Branch','Crate']], 'LEVELFAIL'),
  ('fail-weight-only', [['Weight','Glass Hook']], 'LEVELFAIL'),
  ('fail-crossed', [['Branch','Weight'],['Glass Hook','Crate']], 'LEVELFAIL'),
  ('fail-same-rope-twice', [['Branch','Crate'],['Branch','Crate']], 'LEVELFAIL'),
])
LEVELS['07-crate-and-fire']=(b07, [
  ('win', [['Branch','Crate'],['Bucket','Fire Hook']], 'LEVELCOMPLET'),
  ('fail-crate-only', [['Branch','Crate']], 'LEVELFAIL'),
  ('fail-bucket-only', [['Bucket','Fire Hook']], 'LEVELFAIL'),
  ('fail-crossed', [['Branch','Bucket'],['Fire Hook','Crate']], 'LEVELFAIL'),
  ('fail-same-rope-twice', [['Bucket','Fire Hook'],['Bucket','Fire Hook']], 'LEVELFAIL'),
])
LEVELS['08-cart-and-glass']=(b08, [
  ('win', [['Crane Hook','Ring'],['Weight','Glass Hook']], 'LEVELCOMPLET'),
  ('fail-cart-only', [['Crane Hook','Ring']], 'LEVELFAIL'),
  ('fail-weight-only', [['Weight','Glass Hook']], 'LEVELFAIL'),
  ('fail-weight-to-crane', [['Crane Hook','Weight'],['Glass Hook','Ring']], 'LEVELFAIL'),
  ('fail-same-rope-twice', [['Crane Hook','Ring'],['Crane Hook','Ring']], 'LEVELFAIL'),
])
LEVELS['09-glass-then-fire']=(b09, [
  ('win', [['Weight','Glass Hook'],['Bucket','Fire Hook']], 'LEVELCOMPLET'),
  ('fail-weight-only', [['Weight','Glass Hook']], 'LEVELFAIL'),
  ('fail-bucket-only', [['Bucket','Fire Hook']], 'LEVELFAIL'),
  ('fail-crossed', [['Weight','Fire Hook'],['Bucket','Glass Hook']], 'LEVELFAIL'),
  ('fail-same-rope-twice', [['Weight','Glass Hook'],['Weight','Glass Hook']], 'LEVELFAIL'),
])
LEVELS['12-finale']=(b12, [
  ('win', [['Bucket','Fire Hook'],['Crane Hook','Ring'],['Branch','Crate']], 'LEVELCOMPLET'),
  ('fail-no-crate', [['Bucket','Fire Hook'],['Crane Hook','Ring']], 'LEVELFAIL'),
  ('fail-no-fire', [['Crane Hook','Ring'],['Branch','Crate']], 'LEVELFAIL'),
  ('fail-no-cart', [['Bucket','Fire Hook'],['Branch','Crate']], 'LEVELFAIL'),
  ('fail-hooks-swapped', [['Bucket','Crane Hook'],['Fire Hook','Ring'],['Branch','Crate']], 'LEVELFAIL'),
  ('fail-crate-to-crane', [['Bucket','Fire Hook'],['Crane Hook','Crate'],['Branch','Ring']], 'LEVELFAIL'),
])
LEVELS['03-two-crates-flower']=(b03, [
  ('win', [['West Branch','West Crate'],['East Branch','East Crate']], 'LEVELCOMPLET'),
  ('fail-west-only', [['West Branch','West Crate']], 'LEVELFAIL'),
  ('fail-east-only', [['East Branch','East Crate']], 'LEVELFAIL'),
  ('fail-crossed', [['West Branch','East Crate'],['East Branch','West Crate']], 'LEVELFAIL'),
  ('fail-crates-together', [['West Crate','East Crate']], 'LEVELFAIL'),
])
LEVELS['10-fire-glass-flower']=(b10, [
  ('win', [['Bucket','Fire Hook'],['Weight','Glass Hook']], 'LEVELCOMPLET'),
  ('fail-bucket-only', [['Bucket','Fire Hook']], 'LEVELFAIL'),
  ('fail-weight-only', [['Weight','Glass Hook']], 'LEVELFAIL'),
  ('fail-crossed', [['Bucket','Glass Hook'],['Weight','Fire Hook']], 'LEVELFAIL'),
  ('fail-same-rope-twice', [['Bucket','Fire Hook'],['Bucket','Fire Hook']], 'LEVELFAIL'),
])
LEVELS['11-cart-glass-ring']=(b11, [
  ('win', [['Crane Hook','Ring'],['Weight','Glass Hook']], 'LEVELCOMPLET'),
  ('fail-cart-only', [['Crane Hook','Ring']], 'LEVELFAIL'),
  ('fail-weight-only', [['Weight','Glass Hook']], 'LEVELFAIL'),
  ('fail-crossed', [['Crane Hook','Weight'],['Glass Hook','Ring']], 'LEVELFAIL'),
  ('fail-same-rope-twice', [['Weight','Glass Hook'],['Weight','Glass Hook']], 'LEVELFAIL'),
])
def add_hints(d, ropes):
    """the winning ropes as the level's rope hints, each an object of its own before the game manager"""
    ids={}
    def walk(o):
        if 'name' in o and 'id' in o: ids.setdefault(o['name'], o['id'])
        for c in o.get('children',[]): walk(c)
    for o in d['objects']: walk(o)
    hints=[]
    for k,(a,b) in enumerate(ropes):
        f={'from':ids[a],'to':ids[b]}
        if k: f['order']=k+1
        hints.append({'id':'ropeHint' if k==0 else f'ropeHint{k+1}','name':'Rope Hint' if k==0 else f'Rope Hint {k+1}',
                      'components':[{'type':'RopeHint','fields':f}]})
    at=next(i for i,o in enumerate(d['objects']) if o.get('id')=='gameManager')
    d['objects'][at:at]=hints

out=sys.argv[1] if len(sys.argv) > 1 else os.path.join(ROOT, 'content', 'packs', 'bonus'); only=sys.argv[2:]
os.makedirs(out+'/levels',exist_ok=True); os.makedirs(out+'/proofs',exist_ok=True)
entries=[]
for i,(name,(fn,att)) in enumerate(sorted(LEVELS.items())):
    if only and name not in only: continue
    d=fn()
    add_hints(d, [r for (aname, r, _) in att if aname=='win'][0])
    json.dump(d,open(f'{out}/levels/{name}.json','w'),indent=1)
    ent={'scene':f'levels/{name}.json','fails':[]}
    for (aname, ropes, expect) in att:
        steps=[{'wait':1.5}]
        for r in ropes: steps+= [{'drag':r},{'wait':0.6}]
        steps+=[{'press':'Play'},{'wait':22}]
        rep={'level':len(entries)+1,'steps':steps,'expect':expect}
        fn_=f'proofs/{name}-{aname}.json'
        json.dump(rep,open(f'{out}/{fn_}','w'))
        if aname=='win': ent['solution']=fn_
        else: ent['fails'].append(fn_)
    entries.append(ent)
json.dump({'name':'Tangled Hearts','author':'Heartstrings','version':'1.0','levels':entries},open(out+'/pack.json','w'),indent=1)
